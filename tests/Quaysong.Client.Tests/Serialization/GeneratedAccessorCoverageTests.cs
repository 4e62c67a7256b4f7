/*
 * Compares the accessors and factories written by the build with what reflection finds in four
 * assemblies. The theories take an assembly name, look up the loaded assembly and walk its stored
 * classes, collecting gaps in a list so that one failure names them together. Nameable and
 * NameableMemberType leave out types that generated code could not refer to. The last test loads a
 * second copy of the engine and framework to check that their registrations stay apart.
 */
using System.Reflection;
using Quaysong.Client.Bots;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Serialization;
using Quaysong.Tests.Shared;

namespace Quaysong.Client.Tests.Serialization;

/// <summary>The accessors the build writes for the engine, the window, the framework and the client.</summary>
public sealed class GeneratedAccessorCoverageTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One known type stands for its assembly, which ties the list to the copies this test project
    /// itself references.
    /// </summary>
    private static readonly Assembly[] s_ours =
    [
        typeof(EngineObject).Assembly,
        typeof(Quaysong.Engine.Desktop.Window.RaylibWindow).Assembly,
        typeof(Quaysong.Framework.Platform.FrameworkSettings).Assembly,
        typeof(BotLoadContext).Assembly,
    ];

    /// <summary>
    /// Theory rows carry names instead of Assembly objects, so a test case is plain text that the
    /// runner can show and store.
    /// </summary>
    public static TheoryData<string> OurAssemblies => new(s_ours.Select(a => a.GetName().Name!));

    // The fleet's own copies: a bot test may have loaded others under the same names.
    private static Assembly Load(string name) => s_ours.Single(a => a.GetName().Name == name);

    // What the serializer stores that the build's code can name: no generic or private nested classes.
    private static IEnumerable<Type> StoredClasses(Assembly a) => a.GetTypes().Where(t =>
        t.IsClass && !t.ContainsGenericParameters && !t.IsGenericType && Nameable(t)
        && (typeof(EngineObject).IsAssignableFrom(t) || t.IsDefined(typeof(SerializableAttribute), false))
        && t != typeof(EngineObject) && t != typeof(Component));

    /// <summary>
    /// Walks outwards through the declaring types, because a public class nested in a private one
    /// is just as unreachable. Internal nested types pass, while private, protected and private
    /// protected ones do not.
    /// </summary>
    private static bool Nameable(Type t)
    {
        for (var c = t; c is not null; c = c.DeclaringType)
            if (c.IsNestedPrivate || c.IsNestedFamily || c.IsNestedFamANDAssem || c.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) return false;
        return true;
    }

    /// <summary>
    /// Arrays are unwrapped and generic arguments checked in turn: for List&lt;Hidden[]&gt; with a
    /// private Hidden, the list passes, its argument unwraps to Hidden, and the answer is false.
    /// </summary>
    private static bool NameableMemberType(Type t)
    {
        if (t.IsArray) return NameableMemberType(t.GetElementType()!);
        return Nameable(t) && t.GetGenericArguments().All(NameableMemberType);
    }

    [Theory]
    [MemberData(nameof(OurAssemblies))]
    public void The_accessor_table_has_the_same_name_in_every_checkout(string assembly)
        // The start-up method list names its methods; a file-local class's name would carry the checkout's path.
        => Assert.All(Load(assembly).GetTypes().Where(t => t.Name == "PersistAccessors"), t => Assert.Equal(assembly + ".Generated.PersistAccessors", t.FullName));

    [Theory]
    [MemberData(nameof(OurAssemblies))]
    public void Every_stored_member_of_our_classes_goes_through_the_builds_accessors(string assembly)
    {
        var missing = new List<string>();
        foreach (var type in StoredClasses(Load(assembly)))
            foreach (var m in StoredMembers.Of(type))
            {
                var declaring = m.Member.DeclaringType!;
                // Members inherited from another assembly are left to that assembly's own row.
                // Members of value types and generic classes are outside this check.
                if (declaring.IsValueType || declaring.Assembly.GetName().Name != assembly || declaring.IsGenericType) continue;
                var valueType = m.Member is FieldInfo f ? f.FieldType : ((PropertyInfo)m.Member).PropertyType;
                if (!NameableMemberType(valueType)) continue;
                if (!m.Generated) missing.Add($"{declaring.FullName}.{m.Member.Name}");
            }
        // An inherited member turns up once for its base class and again for derived ones, so the
        // list is thinned before it is shown.
        Assert.Empty(missing.Distinct());
    }

    [Theory]
    [MemberData(nameof(OurAssemblies))]
    public void Every_concrete_class_with_a_parameterless_constructor_is_built_as_reflection_builds_it(string assembly)
    {
        var missing = new List<string>();
        foreach (var type in StoredClasses(Load(assembly)).Where(t => !t.IsAbstract))
        {
            // Non-public constructors count too, matching the nonPublic flag given to Activator
            // below.
            if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null) continue;
            if (GeneratedAccessors.FindFactory(type) is not { } factory) { missing.Add(type.FullName!); continue; }
            var made = factory();
            Assert.IsType(type, made);
            // Components, data assets and plain serializable classes must also serialize to the
            // same JSON as an instance made by reflection, which shows that field initialisers
            // ran. Other engine objects are checked for their type alone.
            if (typeof(Component).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type) || !typeof(EngineObject).IsAssignableFrom(type))
                Assert.Equal(EngineJson.ToJson(Activator.CreateInstance(type, nonPublic: true)!), EngineJson.ToJson(made));
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void A_bots_copy_of_the_engine_answers_for_its_own_copy_of_the_framework()
    {
        // The bot's load context gives it its own engine and framework, whose types differ from
        // the fleet's even under equal names.
        var bot = new BotLoadContext("accessors", AppContext.BaseDirectory);
        var engine = bot.LoadFromAssemblyName(typeof(EngineObject).Assembly.GetName());
        var framework = bot.LoadFromAssemblyName(typeof(Quaysong.Framework.Platform.FrameworkSettings).Assembly.GetName());
        // The registry is reached by reflection because a direct call would bind to the fleet's
        // copy.
        var registry = engine.GetType(typeof(GeneratedAccessors).FullName!, throwOnError: true)!;
        var find = registry.GetMethod(nameof(GeneratedAccessors.FindFactory))!;

        // Nothing of the bot's framework has run yet: the lookup runs its registration.
        var type = framework.GetType("Quaysong.Framework.Platform.Desktop.ChannelSdkSimulator+Clock", throwOnError: true)!;
        // The cast works across the two contexts because Func<object> comes from the core library,
        // which they share.
        var factory = (Func<object>?)find.Invoke(null, [type]);
        Assert.NotNull(factory);
        Assert.Same(type, factory().GetType());
        Assert.Null(GeneratedAccessors.FindFactory(type)); // not the fleet's copy
    }
}
