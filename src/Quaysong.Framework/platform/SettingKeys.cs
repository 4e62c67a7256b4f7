namespace Quaysong.Framework.Platform;

/// <summary>Names of the settings the application core reads (see docs/settings.md).</summary>
public static class SettingKeys
{
    public const string SettingsFile = "Settings";
    public const string DataFolder = "DataFolder";
    public const string ContentFolder = "ContentFolder";
    public const string AppKey = "AppKey";
    public const string PrivateKey = "PrivateKey";
    public const string LogServerUrl = "LogServerUrl";
    public const string VoiceAppId = "VoiceAppId";
    public const string GameServer = "GameServer";
    public const string TeaKey = "TeaKey";
    /// <summary>True: play through the silent audio device even where a sound card exists.</summary>
    public const string SilentAudio = "SilentAudio";

    // First-scene switches (the values of GameSettings' SettingInfo).
    public const string LogLevel = "LogLevel";
    public const string IsDebug = "IsDebug";
    public const string BundleMode = "BundleMode";
    public const string LuaBundleMode = "LuaBundleMode";
    public const string IsUpdate = "IsUpdate";
    public const string IsSDK = "IsSDK";
    public const string IsSDKLogin = "IsSDKLogin";
    public const string IsGuide = "IsGuide";
    public const string IsOpenGM = "IsOpenGM";
    public const string IsOpenTLog = "IsOpenTLog";
    public const string IsOpenBLog = "IsOpenBLog";
    public const string OriginLan = "OriginLan";
    public const string EditorMode = "EditorMode";

    /// <summary>The script developer's mode: the game from its sources, hot reload, the error overlay and the console.</summary>
    public const string DevelopmentMode = "DevelopmentMode";

    // Development only: the whole Lua standard library for tools such as the profiler.
    public const string LuaToolLibraries = "LuaToolLibraries";
}
