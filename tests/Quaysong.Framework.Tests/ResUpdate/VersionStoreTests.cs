/*
 * Tests how version documents are read, compared and saved, along with UpdateManager's checksum,
 * signing and start-up helpers. The packaged document comes from the _packaged field through
 * BuiltInText.Override, and the downloaded one is a file at VersionManager.ExternalPath. A test
 * arranges both and then calls Load, which makes the shared VersionManager read them again. The
 * override and the settings are static, so Dispose clears them after each test.
 */
using System.Text;
using System.Text.Json;
using GameLogic;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Tests.Support;
using ResUpdate;

namespace Quaysong.Framework.Tests.ResUpdate;

public sealed class VersionStoreTests : IDisposable
{
    private readonly FrameworkHost _host = new();
    /// <summary>
    /// The number "n" is there to show that string lookups ignore it while saving keeps it. Tests
    /// may replace the whole text before calling Load.
    /// </summary>
    private string? _packaged = "{\"version\":\"1.0.0\", \"packageVersion\":\"1.0\", \"resUrl\":\"http://packaged/\", \"channel\":\"dev\", \"n\":5}";

    /// <summary>
    /// The lambda reads the field at each call, so a later change to _packaged takes effect at the
    /// next Load.
    /// </summary>
    public VersionStoreTests() => BuiltInText.Override = name => name == VersionManager.VersionsFile ? _packaged : null;

    public void Dispose()
    {
        BuiltInText.Override = null;
        UpdateSettings.ClearOverrides();
        _host.Dispose();
    }

    private static VersionManager Load()
    {
        var vm = VersionManager.Instance;
        // The manager is a singleton, so copies left by an earlier load are cleared before it
        // reads again.
        vm.externalVersion = vm.internalVersion = null;
        vm.Initialize();
        return vm;
    }

    private void WriteDownloaded(string json)
    {
        Directory.CreateDirectory(AppConst.PersistentDataPath);
        File.WriteAllText(VersionManager.ExternalPath, json);
    }

    /// <summary>
    /// The result is the one-based position of the first differing part: "1.2.3" and "1.2.4" differ
    /// in the third, giving 3. Equal versions give 0. A different number of parts or a part that is
    /// not a number gives -1, even when both texts are identical, as with "1.a".
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.4", 3)]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.a", "1.a", -1)]
    [InlineData("2.0", "2.0", 0)]
    [InlineData("3.0", "2.0", 1)]
    public void VersionCompare_tells_where_versions_differ(string a, string b, int expected) =>
        Assert.Equal(expected, VersionManager.VersionCompare(a, b));

    [Fact]
    public void Lookups_prefer_the_downloaded_copy_then_the_packaged_then_the_sdk_default()
    {
        // This copy has no packageVersion, so that lookup has to fall through to the packaged
        // document, while resUrl is in both and shows which one wins.
        WriteDownloaded("{\"version\":\"1.0.5\", \"resUrl\":\"http://downloaded/\"}");
        var vm = Load();
        Assert.Equal("http://downloaded/", vm.GetVersionInfo("resUrl"));
        Assert.Equal("1.0", vm.GetVersionInfo("packageVersion"));
        Assert.Equal("1.0.5", vm.GetLocalVersion());
        // The Stream variant reads the packaged copy even when the downloaded one holds the same
        // key.
        Assert.Equal("http://packaged/", vm.GetVersionInfoStream("resUrl"));
        Assert.Null(vm.GetVersionInfo("n"));          // not a string
        Assert.Null(vm.GetVersionInfo("logUrl"));
        // Neither document has this key, so the value comes from the settings: the development
        // address first, then the configured one once it is set.
        Assert.Equal(UpdateSettings.DevelopmentSdkServerUrl, vm.GetVersionInfo("sdkLodingUrl"));
        UpdateSettings.Set(UpdateSettings.SdkServerUrlKey, "https://sdk.prod/sdk/server/sdk");
        Assert.Equal("https://sdk.prod/sdk/server/sdk", vm.GetVersionInfo("sdkLodingUrl"));
    }

    [Fact]
    public void Package_version_check()
    {
        Load();
        Assert.True(VersionManager.CheckPackageVersionSame("1.0"));
        Assert.False(VersionManager.CheckPackageVersionSame("1.1"));
        Assert.False(VersionManager.CheckPackageVersionSame(null));

        // With no packageVersion in the document, null counts as the same version.
        _packaged = "{\"version\":\"1.0.0\"}";
        Load();
        Assert.True(VersionManager.CheckPackageVersionSame(null));

        // With no packaged document at all, null still matches and any real version does not. The
        // log is captured before Load because loading is what reports the error.
        _packaged = null;
        using var log = new LogCapture();
        var vm = Load();
        Assert.Null(vm.internalVersion);
        Assert.True(VersionManager.CheckPackageVersionSame(null));
        Assert.False(VersionManager.CheckPackageVersionSame("1.0"));
        Assert.Contains(log.Lines, l => l.Kind == "error");
    }

    /// <summary>
    /// Besides text that is not JSON, a repeated key makes a document unreadable, at the top level
    /// and inside a nested object alike.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"version\":\"1.0.5\", \"version\":\"1.0.6\"}")]
    [InlineData("{\"a\":{\"b\":1, \"b\":2}}")]
    public void Unreadable_documents_leave_their_copy_empty(string text)
    {
        WriteDownloaded(text);
        var vm = Load();
        // The copy object is still created, only its info is null. GetLocalVersion stops at that
        // copy and returns null, whereas GetVersionInfo goes on to the packaged values.
        Assert.NotNull(vm.externalVersion);
        Assert.Null(vm.externalVersion!.info);
        Assert.Null(vm.GetLocalVersion());                      // the downloaded copy exists, without values
        Assert.Equal("http://packaged/", vm.GetVersionInfo("resUrl"));
    }

    [Fact]
    public void SaveVersion_with_only_the_packaged_copy_writes_the_downloaded_file()
    {
        var vm = Load();
        Assert.Null(vm.externalVersion);
        // The given values are laid over the packaged document, so version changes, sdkLodingUrl
        // is added and the other keys are carried across.
        vm.SaveVersion(new VersionPar { version = "1.0.9", sdkLodingUrl = "http://sdk/" });

        var bytes = File.ReadAllBytes(VersionManager.ExternalPath);
        // The file must be UTF-8 without a byte order mark and on a single line, with a comma and
        // a space between entries.
        Assert.False(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
        var text = Encoding.UTF8.GetString(bytes);
        Assert.DoesNotContain('\n', text);
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        // "n" has to come back as a number, so values that are not strings keep their JSON type
        // when saved.
        Assert.Equal(("1.0.9", "http://sdk/", "1.0", "http://packaged/", "dev", 5),
            (root.GetProperty("version").GetString(), root.GetProperty("sdkLodingUrl").GetString(), root.GetProperty("packageVersion").GetString(),
             root.GetProperty("resUrl").GetString(), root.GetProperty("channel").GetString(), root.GetProperty("n").GetInt32()));
        Assert.Contains("\", \"", text);

        // The next start reads it back as the downloaded copy.
        Assert.Equal("1.0.9", Load().GetLocalVersion());
    }

    [Fact]
    public void SaveVersion_updates_the_downloaded_copy_and_logs_before_and_after()
    {
        WriteDownloaded("{\"version\":\"1.0.1\", \"extra\":\"x\"}");
        var vm = Load();
        using var log = new LogCapture();
        // A null address adds no value, and keys unknown to VersionPar, such as "extra", survive
        // the save.
        vm.SaveVersion(new VersionPar { version = "1.0.2", sdkLodingUrl = null });
        Assert.True(log.Contains("info", "Save Vertion Before {\"version\":\"1.0.1\", \"extra\":\"x\"}"));
        Assert.True(log.Contains("info", "Save Vertion Final"));
        var saved = new GameLogic.Version(File.ReadAllText(VersionManager.ExternalPath));
        Assert.Equal(("1.0.2", "x", null), (saved.GetInfo("version"), saved.GetInfo("extra"), saved.GetInfo("sdkLodingUrl")));
    }

    [Fact]
    public void Crc32_helpers_of_the_update_manager()
    {
        var um = UpdateManager.Instance;
        // 3421780262 is 0xCBF43926, the well-known check value of standard CRC-32 for "123456789".
        // The table entry below belongs to the same reflected polynomial.
        Assert.Equal(3421780262UL, um.GetCRC32Str("123456789"));
        Assert.Equal(0UL, um.GetCRC32Str(""));
        Assert.Equal(um.GetCRC32Str("?"), um.GetCRC32Str("é"));  // outside ASCII becomes "?"
        Assert.Equal(0x77073096UL, um.GetCRC32Table()[1]);
    }

    [Fact]
    public void Server_info_body_is_signed_with_the_salt_and_never_logs_it()
    {
        UpdateSettings.Set(UpdateSettings.ServerInfoSaltKey, "abcdefghijklmnopqrstuvw");
        using var log = new LogCapture();
        var json = UpdateManager.Instance.PostServerInfo(new DateTime(2024, 1, 1, 0, 0, 0, 500, DateTimeKind.Utc));
        using var doc = JsonDocument.Parse(json);
        long time = doc.RootElement.GetProperty("time").GetInt64();
        Assert.Equal(1704067200L, time); // 0.5 s rounds to even
        // The signature is the CRC-32 of the time parameter, an ampersand and the salt, so it must
        // use the same rounded time as the body.
        Assert.Equal(FileToCRC32.GetStrCRC32("time=1704067200&abcdefghijklmnopqrstuvw"), doc.RootElement.GetProperty("sign").GetString());
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("abcdefghijklmnopqrstuvw"));
        Assert.True(log.Contains("info", "sign==="));
    }

    [Fact]
    public void StartUp_copies_the_roots_and_needs_the_update_screen_bundle()
    {
        AppConst.bundleMode = true;
        using var log = new LogCapture();
        UpdateManager.Instance.StartUp();
        // The roots are copied even though creating the screen fails afterwards, because neither
        // folder holds a bundle in this test.
        Assert.Equal(AppConst.PersistentDataPath, UpdateConfigs.PersistentDataPath);
        Assert.Equal(AppConst.StreamPath, UpdateConfigs.StreamPath);
        Assert.True(log.Contains("error", AppConst.StreamPath + "lz4/updatepanel.ferrox 不存在，请检查"));
        Assert.Null(UpdateManager.Instance.bundle);
    }
}
