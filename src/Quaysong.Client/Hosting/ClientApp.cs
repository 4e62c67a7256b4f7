using Quaysong.Client.Options;
using Quaysong.Engine;
using Quaysong.Engine.Audio;
using Quaysong.Engine.Desktop.Audio;
using Quaysong.Engine.Desktop.Text;
using Quaysong.Engine.Desktop.Window;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Scenes;
using Quaysong.Framework.Platform;

namespace Quaysong.Client.Hosting;

/// <summary>
/// Runs the client: the data folder and log first, then the host (a window, or headless on a
/// manual clock), then the first scene, then the frames; a screenshot at the end if asked.
/// </summary>
public static class ClientApp
{
    public const string LogFileName = "client.log";
    public const string WindowClosedLine = "The window was closed; the application quits.";
    public const string LongestFrameLine = "Longest frame {0:F1} ms (frame {1} of {2})";

    /// <summary>Logged before the first frame: how long the host waited for the start-up warm-ups.</summary>
    public const string WarmUpWaitLine = "Start-up warm-up: waited {0:F1} ms before the first frame";
    public const string FrameTimesLine = "Frame times of the run's second half ({0} frames): median {1:F2} ms, 99th percentile {2:F2} ms";
    public const string FramesRanOutLine = "The run reached its last frame ({0}) before its exit condition (the scripts' start or the script test's end); exit code {1}.";

    /// <summary>Exit code of a run whose frames ran out before its exit condition.</summary>
    public const int FramesRanOutExitCode = 3;

    /// <summary>The window of the running client, or null (headless, or not running).</summary>
    public static RaylibWindow? CurrentWindow { get; private set; }

    public static int Run(ClientOptions options, IFirstScene firstScene)
    {
        PrepareDataFolder(options);
        RaylibWindow? window = null;
        try
        {
            if (!options.Headless) window = OpenWindow(options);
            CurrentWindow = window;
            using var host = window is null ? CreateHeadlessHost() : EngineHost.CreateWindowed(window);
            StartupTrace.Watch(host.FrameTimes);
            window?.SyncScreen();
            if (window is not null) AudioSystem.UseDevice(RaylibAudioDevice.Open(FrameworkSettings.Current.GetBool(SettingKeys.SilentAudio, false)));
            if (window is null) Screen.SetResolution(options.WindowWidth, options.WindowHeight);
            if (options.FrameRate is { } fps) Application.targetFrameRate = fps;

            if (window is not null)
            {
                foreach (var click in options.Clicks) window.ScriptClick(click.WindowPoint, click.Frame);
                foreach (var scroll in options.Scrolls) window.ScriptScroll(scroll.WindowPoint, scroll.Notches, scroll.Frame);
            }
            else if (options.Clicks.Count > 0 || options.Scrolls.Count > 0)
            {
                // Headless: the same pointer steps reach the same event system.
                var pointer = new ScriptedPointerInput();
                foreach (var click in options.Clicks) pointer.Click(click.WindowPoint, click.Frame);
                foreach (var scroll in options.Scrolls) pointer.Scroll(scroll.WindowPoint, scroll.Notches, scroll.Frame);
                host.HeadlessInput = (input, frame) => pointer.Apply(input, frame, Screen.height);
            }

            StartupHeapTrim.Register();
            StartupWarmUp.IncludeTextWarmUp();
            var waited = StartupWarmUp.WaitBeforeFirstFrame();
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, WarmUpWaitLine, waited.TotalMilliseconds));
            SceneLoader.RegisterScene(firstScene.SceneName, firstScene.Build);
            SceneLoader.LoadScene(firstScene.SceneName);

            if (window is null && !options.Realtime) host.StepFrames(options.Frames!.Value);
            else host.Run(options.Frames ?? int.MaxValue);
            if (window is not null && window.CloseRequested) Debug.Log(WindowClosedLine);
            var frames = host.FrameTimes;
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, LongestFrameLine, frames.LongestMilliseconds, frames.LongestFrame, frames.Count));
            // The second half: past the start-up road, so a screen a run was made for is what is timed.
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, FrameTimesLine, frames.Count - frames.Count / 2, frames.Percentile(0.5, frames.Count / 2), frames.Percentile(0.99, frames.Count / 2)));

            if (options.ScreenshotPath is { } shot && window is not null)
            {
                window.SaveScreenshot(shot);
                Debug.Log($"Screenshot saved to {Path.GetFullPath(shot)}");
            }
            if ((options.ExitAfterStart || options.ScriptTest is not null) && !host.QuitRequested)
            {
                Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, FramesRanOutLine, frames.Count, FramesRanOutExitCode));
                return FramesRanOutExitCode;
            }
            return Application.exitCode;
        }
        finally
        {
            // The host (disposed above) has closed the window; closing twice is harmless.
            window?.Dispose();
            CurrentWindow = null;
            LogConsole.CloseFile();
        }
    }

    private static void PrepareDataFolder(ClientOptions options)
    {
        if (options.DataFolder is { } data)
        {
            Directory.CreateDirectory(data);
            Application.writableFolder = data;
        }
        LogConsole.OpenFile(Path.Combine(Application.writableFolder, LogFileName));
    }

    private static RaylibWindow OpenWindow(ClientOptions options) => new(new WindowOptions
    {
        Width = options.WindowWidth,
        Height = options.WindowHeight,
    });

    /// <summary>A headless host measures text with the same shipped fonts, so layout matches the window's.</summary>
    private static EngineHost CreateHeadlessHost()
    {
        var host = EngineHost.CreateHeadless();
        try
        {
            var fonts = FontLibrary.LoadBundled();
            Font.Default = fonts.DefaultFont;
            RenderPipeline.FontMetrics = fonts;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            Debug.LogWarning($"Shipped fonts unavailable ({e.Message}); text is measured approximately.");
        }
        return host;
    }
}
