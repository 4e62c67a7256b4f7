using GameLogic;

namespace SDK;

/// <summary>Named events the framework reports to the SDK ("游戏激活", "开始热更", "热更失败", "热更结束"); only with SDK login on.</summary>
public static class SdkCustomEvent
{
    public static void CustomEvent(string param) => CustomEvent(0, param);

    public static void CustomEvent(int type, string param)
    {
        if (!AppConst.isSDKLogin) return;
        SDKManager.Instance.CustomEvent(type, param);
    }
}
