/*
 * Checks that file helpers, bundle lookup and the Lua module loader keep to their own folders when
 * given names with parent steps, absolute paths or backslashes. The first class works on a
 * FrameworkHost and reads the captured log, since a refusal shows as an empty or null result plus
 * an error line. The second builds a small folder tree with a real file just outside the search
 * path. Both pair refusals with a name that must work, so a helper that refused everything would
 * fail too.
 */
using GameLogic;
using ResMgr;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Hostile;

/// <summary>Paths from scripts and downloaded data stay inside their folder or are refused with a log line.</summary>
public sealed class ScriptPathTests : IDisposable
{
    private readonly FrameworkHost _host = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// The GUID gives each test instance its own folder, so parallel or repeated runs do not meet.
    /// It is created only by the tests that need it, hence the Exists check in Dispose.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "qs-escape-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        if (Directory.Exists(_outside)) Directory.Delete(_outside, true);
    }

    public static TheoryData<string> Escapes => new()
    {
        string.Concat(Enumerable.Repeat("../", 30)) + "tmp/x",
        "a/../../x",
        "/etc/passwd",
        "..\\..\\x",
        "",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Data_path_helpers_refuse_a_name_that_leaves_the_folder(string name)
    {
        // The write comes first, so the null read and the false existence check also show that it
        // left nothing under that name.
        Util.WriteFileToDataPath(name, "written");
        Assert.Null(Util.ReadFileFromDataPath(name));
        Assert.False(Util.IsFileExist(name));
        Assert.True(_log.Contains("error", "leaves the data folder and is refused"));
    }

    [Fact]
    public void The_thirty_parent_reproducer_writes_nothing_outside()
    {
        // The target folder must exist, or the write could fail for want of a folder and prove
        // nothing.
        Directory.CreateDirectory(_outside);
        string up = string.Concat(Enumerable.Repeat("../", 30));
        // Thirty parent steps climb past the root, where further ones have no effect. The absolute
        // path without its leading slash then leads back down into _outside.
        Util.WriteFileToDataPath(up + _outside.TrimStart('/') + "/x", "escaped");
        Assert.Empty(Directory.GetFiles(_outside));
    }

    [Fact]
    public void GetFileText_reads_inside_the_application_folders_only()
    {
        Util.WriteFileToDataPath("in/side.txt", "inside");
        Assert.Equal("inside", Util.GetFileText(Util.DataPath + "in/side.txt"));
        Directory.CreateDirectory(_outside);
        // The file really exists, so the empty text below comes from the refusal and not from a
        // missing file.
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
        Assert.Equal("", Util.GetFileText(Path.Combine(_outside, "secret.txt")));
        Assert.Equal("", Util.GetFileText(Util.DataPath + "../../../../../../../../" + _outside.TrimStart('/') + "/secret.txt"));
        Assert.True(_log.Contains("error", "is outside the application's folders"));
    }

    [Fact]
    public void A_bundle_name_from_the_resource_configuration_cannot_leave_the_resource_folders()
    {
        Assert.Equal("", PathHelper.GetFullPath("../../../../etc/passwd"));
        Assert.True(_log.Contains("error", "leaves the resource folders"));
        Assert.EndsWith("ui/login.ferrox", PathHelper.GetFullPath("ui/login.ferrox"));
    }
}

/// <summary>require and dofile find modules inside the search folders only.</summary>
public sealed class ScriptLoaderPathTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "qs-loader-" + Guid.NewGuid().ToString("N"));
    private readonly Quaysong.Framework.Scripting.LuaFileUtils _files = new();

    public ScriptLoaderPathTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "lua", "Logic"));
        File.WriteAllText(Path.Combine(_root, "lua", "Logic", "Game.lua"), "return 1");
        // Lies one level above the search folder lua, exactly where "../secret" and
        // "Logic/../../secret" would lead.
        File.WriteAllText(Path.Combine(_root, "secret.lua"), "return 2");
        _files.AddSearchPath(Path.Combine(_root, "lua"));
    }

    public void Dispose()
    {
        _files.Dispose();
        Directory.Delete(_root, true);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Logic/../../secret")]
    [InlineData("/etc/hostname")]
    public void A_module_name_cannot_leave_the_search_folders(string name)
    {
        Assert.Null(_files.ReadFile(name));
        // A good name must still load from the same instance, which shows that the null above is
        // not a broken search path.
        Assert.NotNull(_files.ReadFile("Logic/Game"));
    }
}
