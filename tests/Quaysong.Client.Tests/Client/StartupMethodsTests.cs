/*
 * Tests how recorded method names become methods that can be prepared ahead of their first call.
 * TypeListForm rewrites runtime type names, Resolve turns a "Type::Method" line into its
 * overloads, Prepare works through such lines and returns a count, and Listable filters and sorts
 * recorded pairs into lines. PreparedFixture supplies the overloads, constructors, generic, lambda
 * and native method that the cases name, and PreparedFixtureProbe shows whether its static
 * constructor has run. The last test holds the shipped list against the current build.
 */
using Quaysong.Client.Hosting;
using Xunit;

namespace Quaysong.Client.Tests.Client;

public class StartupMethodsTests
{
    /// <summary>
    /// Brackets around type arguments become angle brackets and the shared placeholder
    /// System.__Canon becomes System.Object, while array brackets stay. A name without type
    /// arguments passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("System.Collections.Generic.Dictionary`2[System.__Canon,System.Boolean]", "System.Collections.Generic.Dictionary`2<System.Object,System.Boolean>")]
    [InlineData("System.Collections.Generic.List`1[System.Int32[]]", "System.Collections.Generic.List`1<System.Int32[]>")]
    [InlineData("System.Collections.Generic.HashSet`1+Enumerator[Quaysong.Engine.KeyCode]", "System.Collections.Generic.HashSet`1+Enumerator<Quaysong.Engine.KeyCode>")]
    [InlineData("GameStart+<>c__DisplayClass7_0", "GameStart+<>c__DisplayClass7_0")]
    public void Runtime_type_names_take_the_type_lists_form(string runtime, string listed)
        => Assert.Equal(listed, StartupMethods.TypeListForm(runtime));

    /// <summary>
    /// An empty array means that the line resolves to nothing and must not throw. That covers
    /// static constructors, open generic methods, native methods, unknown types or methods, and
    /// malformed lines.
    /// </summary>
    public static TheoryData<string, string[]> Lines => new()
    {
        { "Quaysong.Client.Tests.Client.PreparedFixture::Add", ["Add(Int32)", "Add(System.String)"] },
        { "Quaysong.Client.Tests.Client.PreparedFixture::.ctor", [".ctor()"] },
        { "Quaysong.Client.Tests.Client.PreparedFixture::.cctor", [] },
        { "Quaysong.Client.Tests.Client.PreparedFixture::Generic", [] },
        { "System.Collections.Generic.List`1<System.Object>::Add", ["Add(System.Object)"] },
        { "Quaysong.Client.Tests.Client.PreparedFixture+<>c::<Lambda>b__5_0", ["<Lambda>b__5_0(Int32)"] },
        { "Quaysong.Client.Tests.Client.PreparedFixture::NoSuch", [] },
        { "Quaysong.Client.Tests.Client.PreparedFixture::Native", [] },
        { "No.Such.Type::Add", [] },
        { "Quaysong.Client.Tests.Client.PreparedFixture::", [] },
        { "junk", [] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_names_every_overload_that_can_be_prepared(string line, string[] expected)
    {
        // Each method is written as its name and parameter types, primitives by short name and
        // others by full name, hence Int32 beside System.String. Both sides are sorted, so the
        // order of overloads does not matter.
        var found = StartupMethods.Resolve(line, new StartupTypes.Resolver())
            .Select(m => $"{m.Name}({string.Join(",", m.GetParameters().Select(p => p.ParameterType.IsPrimitive ? p.ParameterType.Name : p.ParameterType.FullName))})");
        Assert.Equal(expected.Order(), found.Order());
    }

    [Fact]
    public void Preparing_runs_no_static_constructor()
    {
        int prepared = StartupMethods.Prepare([
            "Quaysong.Client.Tests.Client.PreparedFixture::Add",
            "Quaysong.Client.Tests.Client.PreparedFixture::.ctor",
            "Quaysong.Client.Tests.Client.PreparedFixture+<>c::<Lambda>b__5_0",
            "No.Such.Type::Add",
        ]);
        // Two Add overloads, one constructor and one lambda make 4; the unknown type adds nothing.
        Assert.Equal(4, prepared);
        Assert.False(PreparedFixtureProbe.Initialised);
    }

    [Fact]
    public void The_list_keeps_each_method_once_in_the_type_lists_form()
    {
        // Of six pairs two survive: the repeated List entry counts once, and the static
        // constructor, the unknown type and the empty pair are dropped. The result is sorted, so
        // the fixture comes before System.
        var listed = StartupMethods.Listable([
            ("System.Collections.Generic.List`1[System.__Canon]", "Add"),
            ("System.Collections.Generic.List`1[System.__Canon]", "Add"),
            ("Quaysong.Client.Tests.Client.PreparedFixture", ".cctor"),
            ("Quaysong.Client.Tests.Client.PreparedFixture", "Add"),
            ("No.Such.Type", "Add"),
            ("", ""),
        ]).ToArray();
        Assert.Equal(["Quaysong.Client.Tests.Client.PreparedFixture::Add", "System.Collections.Generic.List`1<System.Object>::Add"], listed);
    }

    [Fact]
    public void The_shipped_list_still_names_the_methods_of_this_build()
    {
        var lines = File.ReadAllLines(Path.Combine(StartupTypesTests.RepositoryRoot(), "src/Quaysong.Client/Hosting/startup-methods.txt")).Where(l => l.Length > 0).ToArray();
        Assert.NotEmpty(lines);
        var resolver = new StartupTypes.Resolver();
        int resolved = lines.Count(l => StartupMethods.Resolve(l, resolver).Any());
        // A few go stale between recordings (scripts/record-startup-lists.sh); most must resolve.
        Assert.True(resolved >= lines.Length * 0.8, $"{resolved} of {lines.Length} listed start-up methods resolve: record the lists again");
    }
}

/// <summary>
/// The flag lives outside PreparedFixture because reading a static field there would itself run the
/// static constructor.
/// </summary>
internal static class PreparedFixtureProbe
{
    public static bool Initialised;
}

internal sealed class PreparedFixture
{
    /// <summary>
    /// Both Add overloads read this field, so calling either one would run the static constructor,
    /// whereas preparing them must not.
    /// </summary>
    private static readonly int s_seed;

    static PreparedFixture()
    {
        s_seed = 1;
        PreparedFixtureProbe.Initialised = true;
    }

    public static int Add(int a) => a + s_seed;
    public static string Add(string a) => a + s_seed;
    public static T Generic<T>(T a) => a;
    /// <summary>
    /// The test data names this lambda with a 5, the place of this method among the members counted
    /// from zero. Adding or moving a member above it changes that name. The lambda must also
    /// capture nothing to stay in the nested class named there.
    /// </summary>
    public static Func<int, int> Lambda() => static x => x + 1;

    // Preparing it would bind its library.
    [System.Runtime.InteropServices.DllImport("no-such-library")]
    public static extern int Native();
}
