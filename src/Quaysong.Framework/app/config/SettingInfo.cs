using GameCore;
using Quaysong.Framework.Platform;

namespace GameLogic;

/// <summary>The build switches of the first scene, pushed into <see cref="AppConst"/> and the logger.</summary>
[Serializable]
public sealed class SettingInfo
{
    public LogLevel logLevel;
    public bool isDebug;
    public bool bundleMode;
    public bool luaBundleMode;
    public bool isUpdate;
    public bool isSDK;
    public bool isSDKLogin;
    public bool isGuide;
    public bool isOpenGM;
    public bool isOpenTLog;
    public bool isOpenBLog;
    public int originLan;

    /// <summary>
    /// The sample game's values (the full road: bundles, hot update, the channel SDK), each
    /// overridable by the setting of the same name (settings file, environment, command line).
    /// </summary>
    public static SettingInfo FromSettings(FrameworkSettings settings) => new()
    {
        logLevel = settings.GetEnum(SettingKeys.LogLevel, LogLevel.Info),
        isDebug = settings.GetBool(SettingKeys.IsDebug, false),
        bundleMode = settings.GetBool(SettingKeys.BundleMode, true),
        luaBundleMode = settings.GetBool(SettingKeys.LuaBundleMode, true),
        isUpdate = settings.GetBool(SettingKeys.IsUpdate, true),
        isSDK = settings.GetBool(SettingKeys.IsSDK, true),
        isSDKLogin = settings.GetBool(SettingKeys.IsSDKLogin, true),
        isGuide = settings.GetBool(SettingKeys.IsGuide, true),
        isOpenGM = settings.GetBool(SettingKeys.IsOpenGM, false),
        isOpenTLog = settings.GetBool(SettingKeys.IsOpenTLog, false),
        isOpenBLog = settings.GetBool(SettingKeys.IsOpenBLog, false),
        originLan = OriginLanguage(settings),
    };

    // A code or a language's name; a value that is neither is reported and the base language used.
    private static int OriginLanguage(Quaysong.Framework.Platform.FrameworkSettings settings)
    {
        var text = settings.Get(SettingKeys.OriginLan);
        if (string.IsNullOrWhiteSpace(text)) return 0;
        if (GameLogic.LanguageNames.Parse(text) is { } code) return code;
        GameCore.BaseLogger.LogWarning("OriginLan: the value is not " + GameLogic.LanguageNames.Accepted + "; 0 (Chinese) is used");
        return 0;
    }
}
