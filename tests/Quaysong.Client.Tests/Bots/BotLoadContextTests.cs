/*
 * Checks how bots are isolated from each other and which runtime settings a fleet asks for. The
 * load context tests load the engine twice, compare the resulting types and statics, and check the
 * name rule that decides what gets loaded per bot. The fleet test compares the requested
 * environment variables with the state of the current process.
 */
using System.Reflection;
using Quaysong.Client.Bots;

namespace Quaysong.Client.Tests.Bots;

public sealed class BotLoadContextTests
{
    /// <summary>
    /// Resolves the engine by assembly name through the given context, so the type returned belongs
    /// to that context's copy. A missing type throws instead of giving null.
    /// </summary>
    private static Type EngineType(BotLoadContext context, string name) =>
        context.LoadFromAssemblyName(typeof(Quaysong.Engine.Application).Assembly.GetName()).GetType(name, throwOnError: true)!;

    [Fact]
    public void Each_context_has_its_own_copy_of_our_code_and_its_statics_while_the_runtime_is_shared()
    {
        var a = new BotLoadContext("a", AppContext.BaseDirectory);
        var b = new BotLoadContext("b", AppContext.BaseDirectory);
        var inA = EngineType(a, typeof(Quaysong.Engine.Application).FullName!);
        var inB = EngineType(b, typeof(Quaysong.Engine.Application).FullName!);
        // Type identity includes the loaded assembly, so equal full names still give different
        // types. The test's own copy is a third one.
        Assert.NotSame(inA, inB);
        Assert.NotSame(typeof(Quaysong.Engine.Application), inA);

        var folder = inA.GetProperty("writableFolder", BindingFlags.Public | BindingFlags.Static)!;
        // Written by reflection because a cast or direct access would reach the test's own copy.
        // Neither the other context nor the host may see the value.
        folder.SetValue(null, "/tmp/bot-a");
        Assert.NotEqual("/tmp/bot-a", inB.GetProperty("writableFolder")!.GetValue(null));
        Assert.NotEqual("/tmp/bot-a", Quaysong.Engine.Application.writableFolder);

        // What crosses between a bot and its fleet is the runtime's own types.
        var mscorlib = a.LoadFromAssemblyName(typeof(string).Assembly.GetName());
        Assert.Same(typeof(string).Assembly, mscorlib);
    }

    [Theory]
    [InlineData("quaysong", true)]
    [InlineData("quaysong-tools", true)]
    [InlineData("Quaysong.Framework", true)]
    [InlineData("KeraLua", false)]
    [InlineData("System.Runtime", false)]
    public void Only_our_assemblies_are_loaded_per_bot(string name, bool own) =>
        Assert.Equal(own, BotLoadContext.IsOwnCode(new AssemblyName(name)));
}

public sealed class FleetRuntimeTests
{
    [Fact]
    public void A_fleet_asks_for_the_server_collector_and_tiered_compilation_unless_it_has_them_or_the_user_chose()
    {
        var missing = FleetRuntime.Missing();
        bool chose = Environment.GetEnvironmentVariable(FleetRuntime.ServerCollectorVariable) is not null;
        // The expectation is computed from this process, so the test holds with either collector:
        // the variable is requested only when the server collector is off and the user has not set
        // it.
        Assert.Equal(!System.Runtime.GCSettings.IsServerGC && !chose, missing.ContainsKey(FleetRuntime.ServerCollectorVariable));
        // The test host compiles in tiers: nothing to ask for there.
        Assert.False(missing.ContainsKey(FleetRuntime.TieredCompilationVariable));
        // Passes on an empty set too, when nothing is missing.
        Assert.All(missing.Values, v => Assert.Equal("1", v));
    }
}
