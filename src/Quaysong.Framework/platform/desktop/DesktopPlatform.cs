using Quaysong.Engine.Platform.Bridge;
using Quaysong.Engine.UI;

namespace Quaysong.Framework.Platform.Desktop;

/// <summary>
/// Installs the desktop's stand-ins for the phone's native side on the platform bridge: the player
/// class with the activity, the device-information, notch and payment plug-ins, and the channel SDK
/// simulator. Classes already registered (by a test, say) are kept.
/// </summary>
public static class DesktopPlatform
{
    private static readonly object s_gate = new();

    public static void EnsureInstalled()
    {
        lock (s_gate)
        {
            SimulatorOptions? options = null;
            SimulatorOptions Options() => options ??= SimulatorOptions.From(FrameworkSettings.Current);
            if (!PlatformBridge.IsRegistered(PlatformHost.ClassName)) PlatformBridge.RegisterIfAbsent(new DesktopPlayerClass(new DesktopActivity(Options())));
            if (!PlatformBridge.IsRegistered(DeviceInfoPlugin.Name)) PlatformBridge.RegisterIfAbsent(new DeviceInfoPlugin());
            if (!PlatformBridge.IsRegistered(NotchPlugin.Name)) PlatformBridge.RegisterIfAbsent(new NotchPlugin());
            if (!PlatformBridge.IsRegistered(PayPlugin.Name)) PlatformBridge.RegisterIfAbsent(new PayPlugin());
            ChannelSdk.Current ??= new ChannelSdkSimulator(Options());
            // One clipboard for the plug-in and the input fields.
            UIClipboard.Get = PlatformClipboard.GetText;
            UIClipboard.Set = PlatformClipboard.SetText;
        }
    }

    /// <summary>Removes everything installed (test hosts).</summary>
    public static void Uninstall()
    {
        lock (s_gate)
        {
            PlatformBridge.Reset();
            ChannelSdk.Current = null;
            DesktopDialogs.Reset();
        }
    }
}
