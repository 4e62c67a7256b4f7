/*
 * Checks the text lookup of SLanguageMoreLanguageMgr and the language rows of MultiLanguageHelper.
 * A language code, the stored multi_language or else AppConst.originLan, is turned into a row
 * index, and the text key is looked up in that row. The table comes from the downloaded
 * Language.json if there is one, else from the built-in text, which these tests feed through
 * BuiltInText.Override. A failed lookup answers the last text found, so the order of calls within
 * a test matters.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.App;

public class LocalisationTests : IDisposable
{
    private const string ArrayTable = """[{"0": "取消", "1": "确定"}, {"0": "Cancel", "1": "OK"}, {"0": "キャンセル"}]""";
    private const string ObjectTable = """{"zh": {"22": "提示"}, "en": {"22": "Tips", "19": 7}}""";
    private readonly FrameworkHost _host = new();
    /// <summary>
    /// Read by the override at each request, so a test can set it after construction; null stands
    /// for a build without the text.
    /// </summary>
    private string? _builtIn;

    public LocalisationTests() => BuiltInText.Override = name => name == "Language" ? _builtIn : null;

    public void Dispose()
    {
        BuiltInText.Override = null;
        _host.Dispose();
    }

    /// <summary>
    /// Asks for the instance each time, so it follows ResetInstance; a cached reference would keep
    /// the old table.
    /// </summary>
    private static SLanguageMoreLanguageMgr Mgr => SLanguageMoreLanguageMgr.Instance;

    /// <summary>
    /// In these rows the index is the hundreds digit: 99 gives 0, 250 gives 2 and 10150 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(250, 2)]
    [InlineData(10050, 0)]
    [InlineData(10150, 1)]
    public void LanguageIndex(int code, int index) => Assert.Equal(index, MultiLanguageHelper.LanguageIndex(code));

    [Fact]
    public void OriginLanguageUntilThePlayerChoosesOne()
    {
        _builtIn = ArrayTable;
        AppConst.originLan = 100;
        Assert.Equal(100, Mgr.GetLanguageType());
        Assert.Equal("Cancel", Mgr.GetLanguageChValBykey(more_language.CANEL));
        // A stored 0 counts as a choice and selects row 0, although originLan is still 100.
        PrefsStore.SetInt("multi_language", 0);
        Assert.Equal("确定", Mgr.GetLanguageChValBykey(1));
        PrefsStore.SetInt("multi_language", 250);
        Assert.Equal("キャンセル", Mgr.GetLanguageChValBykey(0));
    }

    [Fact]
    public void MissingTextsAnswerTheLastTextFound()
    {
        _builtIn = ArrayTable;
        Assert.Equal("", Mgr.GetLanguageChValBykey(5)); // nothing found yet
        Assert.Equal("取消", Mgr.GetLanguageChValBykey(0));
        // Key 23 is absent from the row, and code 900 below gives an index past the three rows;
        // both repeat the last text.
        Assert.Equal("取消", Mgr.GetLanguageChValBykey(23));
        PrefsStore.SetInt("multi_language", 900); // no such language
        Assert.Equal("取消", Mgr.GetLanguageChValBykey(1));
        Assert.Equal("取消", Mgr.languageThrans);
    }

    /// <summary>
    /// Code 100 gives index 1, here the second property, en. Its entry 19 is a number, so the
    /// answer is the JSON text 7.
    /// </summary>
    [Fact]
    public void ObjectTableIsIndexedInDocumentOrderAndNonTextValuesAnswerTheirJson()
    {
        _builtIn = ObjectTable;
        PrefsStore.SetInt("multi_language", 100);
        Assert.Equal("Tips", Mgr.GetLanguageChValBykey(more_language.TIPS));
        Assert.Equal("7", Mgr.GetLanguageChValBykey(19));
    }

    [Fact]
    public void DownloadedTableWinsAndAStubOneDisablesBoth()
    {
        _builtIn = ArrayTable;
        Directory.CreateDirectory(AppConst.PersistentDataPath);
        File.WriteAllText(Mgr.LanguageFilePath, """[{"0": "downloaded"}]""");
        Assert.Equal(AppConst.PersistentDataPath + "Language.json", Mgr.LanguageFilePath);
        Assert.Equal("downloaded", Mgr.GetLanguageChValBykey(0));

        SLanguageMoreLanguageMgr.ResetInstance();
        // This table parses but holds no texts. It still keeps the built-in table out, so the
        // answer is empty and not 取消.
        File.WriteAllText(Mgr.LanguageFilePath, "[{}]      ");
        Assert.Equal("", Mgr.GetLanguageChValBykey(0));
        Assert.Null(Mgr.jData);
    }

    /// <summary>
    /// One text fails to parse, the other is valid JSON of the wrong kind. InitData runs again on a
    /// loaded manager, and the old table must survive both.
    /// </summary>
    [Theory]
    [InlineData("this is not json at all")]
    [InlineData("\"a plain json string\"")]
    public void BadTablesAreLoggedAndLeaveTheTableAsItWas(string bad)
    {
        _builtIn = ArrayTable;
        Assert.Equal("取消", Mgr.GetLanguageChValBykey(0));
        Directory.CreateDirectory(AppConst.PersistentDataPath);
        File.WriteAllText(Mgr.LanguageFilePath, bad);
        using var log = new LogCapture();
        Mgr.InitData();
        Assert.NotEmpty(log.Texts("info"));
        Assert.Equal("取消", Mgr.GetLanguageChValBykey(0));
    }

    [Fact]
    public void NoTableAnywhereIsReported()
    {
        using var log = new LogCapture();
        Assert.Equal("", Mgr.GetLanguageChValBykey(0));
        Assert.Contains("info", log.Lines.Where(l => l.Text == "language.txt is no exist get the default").Select(l => l.Kind));
    }

    [Fact]
    public void LanguageRows()
    {
        var rows = MultiLanguageHelper.MultiLanguageDictionary;
        Assert.Equal(6, rows.Count);
        Assert.Equal(("artfont_zh", "_zh"), (rows[0].DirName, rows[0].SpriteNameSuffix));
        Assert.Equal(("artfont_vn", "_vn"), (rows[5].DirName, rows[5].SpriteNameSuffix));
        Assert.False(rows.ContainsKey(6));
        Assert.Same(rows, MultiLanguageHelper.MultiLanguageDictionary);
        // The enum numbers are the keys in the language tables, so renumbering a member would
        // fetch another text.
        Assert.Equal(23, (int)more_language.INIT_FAILED);
        Assert.Equal(16, (int)more_language.DOWNlOAD_RESOURCES_FILE_FAILED_CONFIRM_WIFI);
    }

    [Fact]
    public void TheSampleTextsTableHasEveryFrameworkTextInAllSixLanguages()
    {
        var path = Path.Combine(Scripting.LuaHostFixture.RepoRoot(), "game", "builtin", "Language.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var rows = doc.RootElement.EnumerateArray().ToArray();
        Assert.Equal(6, rows.Length);
        // GetProperty throws for a missing key, so an absent text fails the test just as a blank
        // one does.
        foreach (var key in Enum.GetValues<more_language>())
            foreach (var row in rows)
                Assert.False(string.IsNullOrWhiteSpace(row.GetProperty(((int)key).ToString(System.Globalization.CultureInfo.InvariantCulture)).GetString()), key + " has no text");
    }
}
