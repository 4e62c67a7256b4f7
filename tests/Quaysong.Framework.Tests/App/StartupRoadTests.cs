using GameCore;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.App;

/// <summary>The road from the first scene to the update screen, with the road's services stood in by recorders.</summary>
public class StartupRoadTests : IDisposable
{
    private readonly FrameworkHost _host = new();
    private readonly AppRoadScope _road = new();
    private readonly List<string> _calls = new();
    private Action? _sdkLaunched;
    private bool _sdkIsInit;

    public StartupRoadTests()
    {
        AppRoad.AttachChannelEventHandler = go => _calls.Add("handler:" + go.name);
        AppRoad.SdkIsInit = () => { _calls.Add("IsInit"); return _sdkIsInit; };
        AppRoad.InitializeSdk = cb => { _calls.Add("InitializeSdk"); _sdkLaunched = cb; };
        AppRoad.SendAnalyticsStep = s => _calls.Add("analytics:" + s);
        AppRoad.SendCustomEvent = s => _calls.Add("event:" + s);
        AppRoad.StartUpdateScreen = () => _calls.Add("UpdateManager.StartUp");
        AppRoad.Initialize.Add(AppRoad.InitializeOrder.VersionStore, "test.version", () => _calls.Add("VersionManager.Initialize"));
    }

    public void Dispose()
    {
        _road.Dispose();
        AppRoad.Initialize.Remove("test.version");
        _host.Dispose();
    }

    private static SettingInfo Info(bool bundleMode = true, bool isSDKLogin = true, LogLevel level = LogLevel.Warn) => new()
    {
        bundleMode = bundleMode, isSDKLogin = isSDKLogin, isUpdate = true, logLevel = level, isDebug = true, originLan = 100,
    };

    [Fact]
    public void BundleModeOffStopsTheRoadInGameStart()
    {
        FirstScene.Build(Info(bundleMode: false));
        _host.Step();
        Assert.Equal(new[] { "handler:GameStart", "event:游戏激活" }, _calls);
        Assert.False(global::App.HasInstance);
        Assert.False(ConfigManager.HasInstance);
        Assert.False(PrefsStore.HasKey("gameStart"));
    }

    [Fact]
    public void SdkLoginWaitsForTheSdkAnswerBeforeMarkingThePlatformReady()
    {
        FirstScene.Build(Info());
        _host.Step();
        Assert.Equal(new[] { "handler:GameStart", "IsInit", "analytics:2", "InitializeSdk", "VersionManager.Initialize", "UpdateManager.StartUp", "event:游戏激活" }, _calls);
        Assert.True(global::App.HasInstance);
        Assert.True(ConfigManager.HasInstance);
        Assert.False(PrefsStore.HasKey("gameStart"));
        _sdkLaunched!();
        Assert.Equal(2, PrefsStore.GetInt("gameStart"));
    }

    [Theory]
    [InlineData(false, false)] // SDK login off
    [InlineData(true, true)]   // already initialised (a second launch)
    public void NoWaitWhenTheSdkIsOffOrReady(bool sdkInit, bool sdkLoginOn)
    {
        _sdkIsInit = sdkInit;
        FirstScene.Build(Info(isSDKLogin: sdkLoginOn));
        _host.Step();
        Assert.DoesNotContain("InitializeSdk", _calls);
        Assert.Contains("UpdateManager.StartUp", _calls);
        Assert.Equal(2, PrefsStore.GetInt("gameStart"));
    }

    [Fact]
    public void ABuildWithoutAnSdkDoesNotWait()
    {
        AppRoad.InitializeSdk = null;
        FirstScene.Build(Info());
        _host.Step();
        Assert.Equal(2, PrefsStore.GetInt("gameStart"));
        Assert.Equal(1.5f, Shader.GetGlobalFloat("SceneScale"));
    }

    [Fact]
    public void FailingStepsAreLoggedAndTheRoadGoesOn()
    {
        AppRoad.SdkIsInit = () => throw new InvalidOperationException("sdk down");
        AppRoad.StartUpdateScreen = () => throw new InvalidOperationException("no bundle");
        Directory.CreateDirectory(AppConst.PersistentDataPath);
        File.WriteAllText(ConfigManager.Instance.configFilePath, "not json");
        ConfigManager.ResetInstance();
        FirstScene.Build(Info());
        _host.Step();
        Assert.Contains("event:游戏激活", _calls);
        Assert.Contains("VersionManager.Initialize", _calls);
    }

    [Fact]
    public void SettingsArePushedAtCreationAndEveryFrame()
    {
        BuiltInText.Override = name => name == "SDKChannelConfig" ? "sample-channel" : null;
        try
        {
            FirstScene.Build(Info(bundleMode: false));
            Assert.Equal(LogLevel.Warn, BaseLogger.level);
            Assert.True(BaseLogger.isDebug);
            Assert.Equal(100, AppConst.originLan);
            Assert.True(AppConst.isUpdate);
            Assert.Equal("sample-channel", AppConst.ChannelType);
            Assert.Equal(30, Application.targetFrameRate);
            Util.SetLogLevel(0);
            AppConst.isUpdate = false;
            _host.Step();
            Assert.Equal(LogLevel.Warn, BaseLogger.level);
            Assert.True(AppConst.isUpdate);
        }
        finally
        {
            BuiltInText.Override = null;
        }
    }

    [Fact]
    public void SampleSwitchesComeFromSettings()
    {
        var defaults = SettingInfo.FromSettings(FrameworkSettings.Empty());
        Assert.True(defaults.bundleMode);
        Assert.True(defaults.isUpdate);
        var s = FrameworkSettings.Load(new[] { "--bundle-mode", "false", "--log-level", "Error", "--origin-lan", "250" }, "/nonexistent", new System.Collections.Hashtable());
        var info = SettingInfo.FromSettings(s);
        Assert.False(info.bundleMode);
        Assert.Equal(LogLevel.Error, info.logLevel);
        Assert.Equal(250, info.originLan);
    }
}

public class EditorRoadTests : IDisposable
{
    private readonly FrameworkHost _host = new(new Dictionary<string, string> { [SettingKeys.EditorMode] = "true" });
    private readonly AppRoadScope _road = new();
    private readonly List<string> _calls = new();

    public EditorRoadTests()
    {
        AppRoad.StartUpdateScreen = () => _calls.Add("update");
        AppRoad.SendCustomEvent = s => _calls.Add("event");
    }

    public void Dispose()
    {
        _road.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void MissingPackagedContentStopsTheEditorRoad()
    {
        using var log = new LogCapture();
        var errors = new List<string>();
        Application.loggedOnMainThread += (m, _, t) => { if (t == LogSeverity.Error) errors.Add(m); };
        FirstScene.Build(new SettingInfo { bundleMode = true, isUpdate = true });
        _host.Step();
        Assert.Contains("还未打包平台资源，移放到StreamAssets目录", errors);
        Assert.Empty(_calls);
    }

    [Fact]
    public void EditorRoadMarksThePlatformReadyAndRunsTheSplash()
    {
        Directory.CreateDirectory(Util.AppContentPath());
        FirstScene.Build(new SettingInfo { bundleMode = true, isUpdate = true });
        _host.Step();
        Assert.Equal(new[] { "update", "event" }, _calls);
        Assert.Equal(2, PrefsStore.GetInt("gameStart"));
    }
}
