using GameCore;
using Quaysong.Engine;

namespace GameLogic;

/// <summary>
/// The first scene's settings component: copies <see cref="settingInfo"/> into <see cref="AppConst"/>
/// and the logger when created and again every frame, so those switches hold the scene's values.
/// </summary>
public sealed class GameSettings : ScriptBehaviour
{
    public SettingInfo? settingInfo;

    protected override void Awake() => Push();

    protected override void Update() => Push();

    public void Push()
    {
        var info = settingInfo;
        if (info is not null)
        {
            BaseLogger.level = info.logLevel;
            BaseLogger.isDebug = info.isDebug;
            AppConst.bundleMode = info.bundleMode;
            AppConst.luaBundleMode = info.luaBundleMode;
            AppConst.isUpdate = info.isUpdate;
            AppConst.isSDK = info.isSDK;
            AppConst.isSDKLogin = info.isSDKLogin;
            AppConst.isGuide = info.isGuide;
            AppConst.isOpenGM = info.isOpenGM;
            AppConst.isOpenTLog = info.isOpenTLog;
            AppConst.isOpenBLog = info.isOpenBLog;
            AppConst.originLan = info.originLan;
            AppConst.ChannelType = SDK.SDKChannelConfigManager.Instance.ChannelType;
        }
        Application.targetFrameRate = AppConst.GameFrameRate;
    }
}
