using Quaysong.Framework.Platform;

namespace GameLogic;

/// <summary>Whether the script developer's tools run (the "DevelopmentMode" setting, <c>--dev</c>).</summary>
public static class DevelopmentSwitch
{
    public static bool IsOn => FrameworkSettings.Current.GetBool(SettingKeys.DevelopmentMode, false);
}
