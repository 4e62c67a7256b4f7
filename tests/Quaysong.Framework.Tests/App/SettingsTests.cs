using System.Collections;
using Quaysong.Framework.Platform;

namespace Quaysong.Framework.Tests.App;

public class SettingsTests
{
    [Fact]
    public void LayersFileThenEnvironmentThenCommandLine()
    {
        var dir = Directory.CreateTempSubdirectory("qs-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, FrameworkSettings.FileName),
                """
                { // development values
                  "AppKey": "from-file", "DataFolder": "/from/file", "LogServerUrl": "http://file", "OriginLan": 100,
                  "BundleMode": true,
                }
                """);
            var env = new Hashtable { ["QUAYSONG_DATA_FOLDER"] = "/from/env", ["QUAYSONG_LOG_SERVER_URL"] = "http://env", ["OTHER"] = "x" };
            var s = FrameworkSettings.Load(new[] { "--data-folder", "/from/args", "--is-update", "scene", "--origin-lan=200", "--bundle-mode", "false" }, dir, env);
            Assert.Equal("from-file", s.Get(SettingKeys.AppKey));
            Assert.Equal("/from/args", s.Get(SettingKeys.DataFolder));
            Assert.Equal("http://env", s.Get(SettingKeys.LogServerUrl));
            Assert.Equal(200, s.GetInt(SettingKeys.OriginLan, 0));
            Assert.False(s.GetBool(SettingKeys.BundleMode, true));
            Assert.Equal("scene", s.Get(SettingKeys.IsUpdate));
            Assert.Empty(s.Problems);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public void MalformedFileIsReportedAndIgnored(string content)
    {
        var dir = Directory.CreateTempSubdirectory("qs-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, FrameworkSettings.FileName), content);
            var s = FrameworkSettings.Load(new[] { "--app-key", "SECRET-VALUE" }, dir, new Hashtable());
            Assert.Single(s.Problems);
            Assert.Equal("SECRET-VALUE", s.Get("AppKey"));
            Assert.DoesNotContain("SECRET-VALUE", s.Problems[0]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void SettingsFileNamedOnTheCommandLine()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """{"VoiceAppId": "abc"}""");
            var s = FrameworkSettings.Load(new[] { "--settings", file }, "/nonexistent", new Hashtable());
            Assert.Equal("abc", s.Get(SettingKeys.VoiceAppId));
            Assert.Equal(file, s.SettingsFile);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void KnownOptionsAndTheClientsDataAlias()
    {
        Assert.True(FrameworkSettings.IsSettingOption("--data-folder"));
        Assert.True(FrameworkSettings.IsSettingOption("--bundle-mode=false"));
        Assert.True(FrameworkSettings.IsSettingOption("--data"));
        Assert.False(FrameworkSettings.IsSettingOption("--frames"));
        Assert.False(FrameworkSettings.IsSettingOption("bundle-mode"));
        FrameworkSettings.RegisterKey("TeaKey");
        Assert.True(FrameworkSettings.IsSettingOption("--tea-key"));
        var s = FrameworkSettings.Load(new[] { "--data", "/d" }, "/nonexistent", new Hashtable());
        Assert.Equal("/d", s.Get(SettingKeys.DataFolder));
    }
}
