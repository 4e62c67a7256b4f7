/*
 * Adds the setting keys of the updater, picture decoding, Lua tools, simulator and developer
 * console to FrameworkSettings by name only; no value is read here.
 */
using Quaysong.Framework.Platform;
using Quaysong.Framework.Platform.Desktop;
using ResUpdate;

namespace Quaysong.Client.Options;

/// <summary>The framework settings of other subsystems the command line may carry (the application core's are known already).</summary>
public static class KnownSettings
{
    private static int s_registered;

    public static void Register()
    {
        // Exchange sets the flag and returns its old value in one step, so only the first caller
        // registers. A second thread returns at once, perhaps before the first has finished the
        // list.
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        foreach (var name in new[]
        {
            UpdateSettings.DownloadWaitMillisecondsKey, UpdateSettings.ServerInfoSaltKey, UpdateSettings.SdkServerUrlKey,
            UpdateSettings.GameVersionUrlKey, UpdateSettings.ContentServerUrlKey,
            UpdateSettings.DownloadRateFloorKey, UpdateSettings.DocumentSizeCapKey, UpdateSettings.ContentPublicKeyKey, UpdateSettings.FullFolderScanKey,
            PictureDecoding.PixelBudgetKey, SettingKeys.LuaToolLibraries,
            SimulatorOptions.InitDelayKey, SimulatorOptions.InitFailsKey, SimulatorOptions.InitErrorKey,
            SimulatorOptions.OwnExitDialogKey, SimulatorOptions.PrivacyKey, SimulatorOptions.CdKeyKey,
            GameLogic.DeveloperConsole.PortSettingKey,
        })
            FrameworkSettings.RegisterKey(name);
    }
}
