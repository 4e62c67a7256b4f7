namespace Quaysong.Framework.Platform;

/// <summary>
/// Which of the road's environments this process plays: the desktop player (stands in for the
/// phone build) or the development "editor" run (setting "EditorMode"), which reads the game's
/// raw files and skips the SDK.
/// </summary>
public static class RuntimeEnvironment
{
    public static bool IsEditor => FrameworkSettings.Current.GetBool(SettingKeys.EditorMode, false);

    public static bool IsWindows => OperatingSystem.IsWindows();

    public static bool IsMacOS => OperatingSystem.IsMacOS();
}
