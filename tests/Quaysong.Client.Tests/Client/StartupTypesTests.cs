/*
 * Tests how recorded type names become loaded types. Resolver parses a name, with nested type
 * arguments and arrays, and answers null where it cannot. Listable reduces a recording to names
 * worth keeping, and LoadListed loads the shipped list. The last test compares that list with the
 * current build, finding it through RepositoryRoot, which StartupMethodsTests uses too.
 */
using Quaysong.Client.Hosting;
using Quaysong.Engine;
using Xunit;

namespace Quaysong.Client.Tests.Client;

public class StartupTypesTests
{
    /// <summary>
    /// Null is expected for an unknown type or argument, an unclosed bracket, two arguments for a
    /// List that takes one, text after the closing bracket, an unbound parameter name and an empty
    /// argument list. The two entries that look up the nested closure class need this class to keep
    /// at least one lambda that captures nothing, such as the length filter in the shipped-list
    /// test; without one, GetNestedType returns null.
    /// </summary>
    public static TheoryData<string, Type?> Names => new()
    {
        { "System.Collections.Generic.Dictionary`2<System.String,Quaysong.Engine.EngineObject>", typeof(Dictionary<string, EngineObject>) },
        { "System.Collections.Generic.List`1+Enumerator<Quaysong.Engine.EngineObject>", typeof(List<EngineObject>.Enumerator) },
        { "System.Collections.Generic.Dictionary`2<System.String,System.Collections.Generic.List`1<System.Int32>>", typeof(Dictionary<string, List<int>>) },
        { "System.ValueTuple`3<System.String,System.Int32,System.Int32>", typeof((string, int, int)) },
        { "Quaysong.Engine.EngineObject[]", typeof(EngineObject[]) },
        { "System.Collections.Generic.List`1<System.Int32[]>[]", typeof(List<int[]>[]) },
        { "No.Such.Type", null },
        { "System.Collections.Generic.List`1<No.Such>", null },
        { "System.Collections.Generic.List`1<System.Int32", null },
        { "System.Collections.Generic.List`1<System.Int32,System.Int32>", null },
        { "System.Collections.Generic.List`1<System.Int32>junk", null },
        { "System.Threading.Tasks.Task`1<TResult>", null },
        { "System.Collections.Generic.List`1<>", null },
        { "Quaysong.Client.Tests.Client.StartupTypesTests+<>c", typeof(StartupTypesTests).GetNestedType("<>c", System.Reflection.BindingFlags.NonPublic) },
        { "System.Collections.Generic.List`1<Quaysong.Client.Tests.Client.StartupTypesTests+<>c>", typeof(List<>).MakeGenericType(typeof(StartupTypesTests).GetNestedType("<>c", System.Reflection.BindingFlags.NonPublic)!) },
        { "Quaysong.Client.Tests.Client.StartupTypesTests+<unclosed", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_runtime_s_type_names_resolve_to_their_types(string name, Type? expected)
        => Assert.Equal(expected, new StartupTypes.Resolver().Resolve(name));

    [Fact]
    public void The_list_keeps_only_exact_resolvable_types_once_and_sorted()
    {
        // Seven names go in and two come out. The __Canon entry is a shared form rather than an
        // exact type, the repeated List counts once, and names that do not resolve are dropped.
        // The array sorts first because Quaysong comes before System.
        var listed = StartupTypes.Listable([
            "System.Collections.Generic.List`1<Quaysong.Engine.EngineObject>",
            "System.Collections.Generic.Dictionary`2<System.__Canon,System.Int64>",
            "<>z__ReadOnlyArray`1<System.String>",
            "System.Threading.Tasks.Task`1<TResult>",
            "No.Such.Type",
            "System.Collections.Generic.List`1<Quaysong.Engine.EngineObject>",
            "Quaysong.Engine.EngineObject[]",
        ]).ToArray();
        Assert.Equal(["Quaysong.Engine.EngineObject[]", "System.Collections.Generic.List`1<Quaysong.Engine.EngineObject>"], listed);
    }

    [Fact]
    public void The_shipped_list_still_names_the_types_of_this_build()
    {
        var names = File.ReadAllLines(Path.Combine(RepositoryRoot(), "src/Quaysong.Client/Hosting/startup-types.txt")).Where(l => l.Length > 0).ToArray();
        Assert.NotEmpty(names);
        var resolver = new StartupTypes.Resolver();
        int resolved = names.Count(n => resolver.Resolve(n) is not null);
        // A few may go stale between recordings (scripts/record-startup-lists.sh); most must load.
        Assert.True(resolved >= names.Length * 0.8, $"{resolved} of {names.Length} listed start-up types resolve: record the list again");
        // Loading is measured against the names that resolved, not the whole list, so stale
        // entries are not counted twice.
        Assert.True(StartupTypes.LoadListed() >= resolved * 0.8);
    }

    /// <summary>
    /// Walks up from the test binaries to the first folder holding the solution file. The tests
    /// that read shipped lists therefore have to run from inside a checkout; elsewhere this throws.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quaysong.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository");
    }
}
