/*
 * Checks the JSON settings at two levels: MConfig, which reads and edits text values by dotted
 * path, and ConfigManager, which holds the current settings and saves them to config.txt.
 * SetNetInfo parses text, replaces the settings and writes the file; Init loads the file back.
 * Both log a parse failure and keep what they had. The singleton and the file are shared state, so
 * each test runs within its own FrameworkHost.
 */
using GameLogic;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.App;

public class ConfigStoreTests : IDisposable
{
    private const string Sample = """{"a": {"b": "x", "n": 5}, "list": [1, "two"], "z2": true}""";
    private readonly FrameworkHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A path gives a value only if it ends on a string. A number (a.n), an object (a), an array
    /// (list), a missing key (z) and a path running on through a text or a boolean (a.b.c, z2.q)
    /// give null.
    /// </summary>
    [Theory]
    [InlineData("a.b", "x")]
    [InlineData("a.n", null)]
    [InlineData("a", null)]
    [InlineData("a.b.c", null)]
    [InlineData("z", null)]
    [InlineData("list", null)]
    [InlineData("z2.q", null)]
    public void DottedLookup(string key, string? expected) => Assert.Equal(expected, new MConfig(Sample).GetInfo(key));

    [Fact]
    public void SetAndRemoveOnlyTouchExistingPaths()
    {
        var c = new MConfig(Sample);
        // a exists but a.c does not, so nothing is added: SetInfo overwrites keys and does not
        // create them.
        c.SetInfo("a.c", "y");
        Assert.Null(c.GetInfo("a.c"));
        c.SetInfo("q.r", "y");
        c.SetInfo("a.b.c", "y");
        Assert.Equal("x", c.GetInfo("a.b"));
        c.SetInfo("a.b", "y");
        Assert.Equal("y", c.GetInfo("a.b"));
        c.SetInfo("a.n", "6"); // an existing path takes the text even where a number was
        Assert.Equal("6", c.GetInfo("a.n"));

        // A second store, because the edits above changed c. Removing absent paths must leave its
        // content untouched.
        var r = new MConfig(Sample);
        r.RemoveInfo("a.q");
        r.RemoveInfo("z.z");
        Assert.Equal("""{"a":{"b":"x", "n":5}, "list":[1, "two"], "z2":true}""", r.ToJson());
        r.RemoveInfo("a.b");
        Assert.Equal("""{"a":{"n":5}, "list":[1, "two"], "z2":true}""", r.ToJson());
    }

    /// <summary>
    /// Valid JSON whose root is not an object leaves info null, and later reads and writes must
    /// cope with that without throwing.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("7")]
    public void NonObjectTextGivesAnEmptyStore(string json)
    {
        var c = new MConfig(json);
        Assert.Null(c.info);
        Assert.Null(c.GetInfo("a"));
        c.SetInfo("a", "b");
        Assert.Null(c.GetInfo("a"));
    }

    [Fact]
    public void LookupsBeforeAnyConfigurationAreNull()
    {
        ConfigManager.Instance.Init(); // no file
        Assert.Null(ConfigManager.Instance.NetInfo);
        Assert.Null(ConfigManager.Instance.GetConfigInfo("a.b"));
        Assert.Null(ConfigManager.Instance.GetConfigNetInfo("a.b"));
    }

    [Fact]
    public void SetNetInfoWritesOneLineWithAByteOrderMarkAndReadsBack()
    {
        ConfigManager.Instance.SetNetInfo("""{ "s": { "k" : "v" , "名": "值" }, "arr": [ 1 , {"x":null} ] }""");
        var bytes = File.ReadAllBytes(AppConst.PersistentDataPath + "config.txt");
        // The file must begin with the UTF-8 byte order mark, so the JSON text is decoded from the
        // fourth byte on.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var text = System.Text.Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        Assert.Equal("""{"s":{"k":"v", "名":"值"}, "arr":[1, {"x":null}]}""", text);
        Assert.False(File.Exists(AppConst.PersistentDataPath + "config.txt.tmp"));

        // Dropping the singleton forces the value to come from the file and not from memory.
        ConfigManager.ResetInstance();
        ConfigManager.Instance.Init();
        Assert.Equal("值", ConfigManager.Instance.GetConfigInfo("s.名"));
    }

    [Theory]
    [InlineData("not json at all", false)]
    [InlineData("{\"a\": ", false)]
    [InlineData("[1, 2, 3]", true)]
    public void BadFileIsLoggedAndNothingThrows(string content, bool isJson)
    {
        Directory.CreateDirectory(AppConst.PersistentDataPath);
        File.WriteAllText(AppConst.PersistentDataPath + "config.txt", content);
        ConfigManager.Instance.SetNetInfo("""{"keep": "me"}""");
        // SetNetInfo has just saved its own JSON over the file, so the bad content is written
        // again before Init reads it.
        File.WriteAllText(AppConst.PersistentDataPath + "config.txt", content);
        using var log = new LogCapture();
        ConfigManager.Instance.Init();
        Assert.Single(log.Texts("error"));
        // An array parses, so it replaces the settings with an empty store and keep is lost;
        // unparsable text never gets that far.
        if (isJson)
        {
            Assert.NotNull(ConfigManager.Instance.NetInfo);
            Assert.Null(ConfigManager.Instance.GetConfigInfo("keep"));
        }
        else
        {
            Assert.Equal("me", ConfigManager.Instance.GetConfigInfo("keep")); // left as it was
        }
    }

    [Fact]
    public void SetNetInfoWithBadTextIsLoggedAndKeepsTheStore()
    {
        ConfigManager.Instance.SetNetInfo("""{"keep": "me"}""");
        using var log = new LogCapture();
        ConfigManager.Instance.SetNetInfo("{broken");
        Assert.Single(log.Texts("error"));
        Assert.Equal("me", ConfigManager.Instance.GetConfigInfo("keep"));
        // The rejected text must not reach the file either, or the next start would load it.
        Assert.Contains("keep", File.ReadAllText(ConfigManager.Instance.configFilePath));
    }

    [Fact]
    public void DuplicateKeysAreRefusedAtParseTimeSoLookupsNeverThrow()
    {
        ConfigManager.Instance.SetNetInfo("""{"keep": "me"}""");
        using var log = new LogCapture();
        ConfigManager.Instance.SetNetInfo("""{"a": {"b": "1", "b": "2"}}""");
        Assert.Single(log.Texts("error"));
        Assert.Equal("me", ConfigManager.Instance.GetConfigInfo("keep"));

        File.WriteAllText(ConfigManager.Instance.configFilePath, """{"keep": "x", "keep": "y"}""");
        ConfigManager.Instance.Init();
        // The capture spans both attempts: one error from SetNetInfo, one from Init.
        Assert.Equal(2, log.Texts("error").Count());
        Assert.Equal("me", ConfigManager.Instance.GetConfigInfo("keep"));
    }
}
