using Quaysong.Framework.Platform;

namespace GameLogic;

/// <summary>
/// Build constants, run-time switches and path roots read by every subsystem.
/// Switches marked as settings are pushed by <see cref="GameSettings"/> at creation and every frame.
/// Deployment values (keys, server addresses) come from <see cref="FrameworkSettings"/>.
/// </summary>
public static class AppConst
{
    public const string GameResName = "ManagedResources";
    public static string GameResPath = "Assets/ManagedResources";
    public static string GameResRealPath = "";
    public static string GameLuaSearchPath = "ManagedResources/{0}/Lua";

    public static bool bundleMode;
    public static bool isUpdate;
    public static bool isGuide;
    public static bool isOpenGM;
    public static bool isSDK;
    public static bool isSDKLogin;
    public static bool isOpenTLog;
    public static bool isOpenBLog;
    public static int originLan;
    public static string? ChannelType;

    public static bool DebugMode;
    public static bool ExampleMode;
    public static bool LuaByteMode;
    public static bool luaBundleMode;
    public static bool IsLocalServer = true;
    public static bool ShowDebug = true;
    public static int TimerInterval = 1;
    public static int GameFrameRate = 30;
    public static int Channel_ID;
    public static int PIXELTOWORLD = 100;
    public static ulong EncyptBytesLength = 128;

    public const string DOWNLOAD_URL_FORMAT = "{0}/Android/{1}/{2}{3}/";
    public static string Platform = "ANDROID";

    public static string PersistentDataPath = "";
    public static string StreamPath = "";
    public static string AppName = "Quaysong";
    public static string AppPrefix = AppName + "_";
    public static string ExtName = ".ferrox";
    public static string ResourcePath = "Resources/";
    public static string AssetDir = "StreamingAssets/Android/";
    public static string LuaTempDir = "Android/Lua/";
    public static string AssetRoot = "StreamingAssets/Android";
    public static string PlatformPath = "Android";

    public static string? GameConfig_Url;
    public static bool IsMaintenance;
    public static string Download_apk_Url = "";
    public static string Download_ipa_Url = "";
    public static string JoinRoom_Url = "";
    public static string LoginRoot_Url = "";
    public static string Download_Resource_Root_Url = "";
    public static string Download_Resouces_Url = "";
    public static string LaQi_JoinRoom_Url = "";

    public const string LoadingMD5Flie = "files.txt";
    public const string GameVersionFile = "version.txt";

    public static int UserId;
    public static int Token;
    public static string? SdkId;
    public static string? OpenId;
    public static string? TokenStr;
    public static string? MiTokenStr;
    public static string? SdkChannel;
    public static string? SdkPackageName;
    public static int Url_JoinRoomID;

    /// <summary>Error-record endpoint: the log server's base URL (setting "LogServerUrl") + "/err".</summary>
    public static string LogToServerAddr = "/err";
    /// <summary>Analytics step endpoint: the log server's base URL + "/log".</summary>
    public static string ToServerAddr = "/log";

    public static string? AppID;

    /// <summary>Deployment secret (setting "AppKey"); offered to the scripts only.</summary>
    public static string AppKey => FrameworkSettings.Current.GetString(SettingKeys.AppKey, "");

    /// <summary>Deployment secret (setting "PrivateKey", Base64 PKCS #8); offered to the scripts only.</summary>
    public static string PrivateKey => FrameworkSettings.Current.GetString(SettingKeys.PrivateKey, "");

    public static string LoginUrl = "";
    public static string LogoutUrl = "";
    public static string SDKLoginUrl = "";
    public static int SessionPlatform = -1;
    public static string Session = "";
    public static string Code = "";
    public static float ConnectTimeout = 3.0f;
    public static float HttpTimeout = 3.0f;

    public static string AliyResourceErrorStr =
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n" +
        "<Error>\n" +
        "  <Code>NoSuchKey</Code>\n" +
        "  <Message>The specified key does not exist.</Message>";

    /// <summary>The engine's data folder + "/" + <see cref="AppName"/>.</summary>
    public static string FrameworkRoot => EnginePaths.DataFolder + "/" + AppName;

    static AppConst()
    {
        ApplySettings(FrameworkSettings.Current);
    }

    /// <summary>
    /// Recomputes the path roots from the engine's folders and the deployment endpoints from the
    /// settings. Run by the bootstrap after it has set the folders, and by test hosts.
    /// </summary>
    public static void ApplySettings(FrameworkSettings settings)
    {
        GameResRealPath = EnginePaths.DataFolder + "/ManagedResources";
        PersistentDataPath = EnginePaths.PersistentDataFolder + "/" + PlatformPath + "/";
        StreamPath = EnginePaths.ContentFolder + "/" + PlatformPath + "/";
        var logServer = settings.GetString(SettingKeys.LogServerUrl, "").TrimEnd('/');
        LogToServerAddr = logServer + "/err";
        ToServerAddr = logServer + "/log";
    }

    /// <summary>Puts every switch back to its initial value (test hosts).</summary>
    internal static void ResetSwitches()
    {
        bundleMode = isUpdate = isGuide = isOpenGM = isSDK = isSDKLogin = isOpenTLog = isOpenBLog = false;
        originLan = 0;
        ChannelType = null;
        DebugMode = ExampleMode = LuaByteMode = luaBundleMode = false;
        IsLocalServer = ShowDebug = true;
        GameFrameRate = 30;
        UserId = Token = 0;
        SdkId = OpenId = TokenStr = MiTokenStr = SdkChannel = SdkPackageName = null;
    }
}
