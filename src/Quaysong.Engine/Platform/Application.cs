using System.Reflection;

namespace Quaysong.Engine;

public enum PlatformKind
{
    Windows = 2, MacOS = 1, Linux = 13, Android = 11, IOS = 8, WindowsDevelopment = 7,
}

public delegate void LogListener(string condition, string stackTrace, LogSeverity type);

/// <summary>Facts about the running application and the services that leave it (browser, quit).</summary>
public static class Application
{
    private static string? s_persistent;
    private static string? s_streaming;
    private static NetworkAccess? s_reachabilityOverride;

    public static event LogListener? loggedOnMainThread;
    public static event LogListener? loggedFromAnyThread;

    /// <summary>Raised once, after the quit notifications, when the application ends.</summary>
    public static event Action? quitting;

    public static string productName { get; set; } = "Quaysong";
    public static string companyName { get; set; } = "Quaysong";
    public static string identifier { get; set; } = "com.quaysong.game";
    public static string version { get; set; } = Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";
    /// <summary>The version of the engine layer the game runs on.</summary>
    public static string EngineVersion => "quaysong-1";
    public static bool isPlaying { get; internal set; } = true;
    public static bool isMobilePlatform => false;
    public static bool isFocused { get; internal set; } = true;
    public static bool runInBackground { get; set; } = true;
    public static int targetFrameRate { get; set; } = 60;
    public static DeviceLanguage deviceLanguage => DeviceLanguageReader.Read();

    public static PlatformKind platform =>
        OperatingSystem.IsWindows() ? PlatformKind.Windows :
        OperatingSystem.IsMacOS() ? PlatformKind.MacOS : PlatformKind.Linux;

    /// <summary>The writable data folder: the user's data folder for the application unless the host set another.</summary>
    public static string writableFolder
    {
        get => s_persistent ??= DefaultPersistentPath();
        set => s_persistent = Path.GetFullPath(value);
    }

    /// <summary>The packaged, read-only content shipped beside the executable.</summary>
    public static string packagedFolder
    {
        get => s_streaming ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => s_streaming = Path.GetFullPath(value);
    }

    public static string programFolder => AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);

    public static string cacheFolder => Path.Combine(Path.GetTempPath(), identifier);

    private static string DefaultPersistentPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "quaysong-data");
        return Path.Combine(root, companyName, productName);
    }

    /// <summary>Reachability from the OS unless a test or setting overrides it.</summary>
    public static NetworkAccess networkAccess => s_reachabilityOverride ?? OsNetworkAccess.Current;

    public static void OverrideNetworkAccess(NetworkAccess? value) => s_reachabilityOverride = value;

    /// <summary>Opens an address in the system browser. Replaceable so tests and the bridge can watch it.</summary>
    public static Action<string> UrlOpener { get; set; } = SystemBrowser.Open;

    public static void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        try { UrlOpener(url); }
        catch (Exception e) { Debug.LogWarning($"Cannot open {url}: {e.Message}"); }
    }

    /// <summary>Asks the host to end after the current frame; the quit notifications follow.</summary>
    public static void Quit() => Runtime.EngineHost.Current?.RequestQuit();

    /// <summary>As <see cref="Quit()"/>, and the process ends with this exit code (a script test's verdict).</summary>
    public static void Quit(int exitCode)
    {
        Application.exitCode = exitCode;
        Quit();
    }

    /// <summary>The exit code the process ends with once the host stops; 0 unless someone set it.</summary>
    public static int exitCode { get; set; }

    internal static void RaiseLog(string message, string stack, LogSeverity type)
    {
        Notify(loggedFromAnyThread, message, stack, type);
        var main = loggedOnMainThread;
        if (main is null) return;
        if (MainThread.IsMainThread) Notify(main, message, stack, type);
        else MainThread.Post(() => Notify(loggedOnMainThread, message, stack, type));
    }

    // One listener that throws must neither stop the others nor turn a log call into a crash. Its
    // failure goes to the terminal only: logging it would call the same listener again.
    private static void Notify(LogListener? listeners, string message, string stack, LogSeverity type)
    {
        if (listeners is null) return;
        foreach (LogListener listener in listeners.GetInvocationList())
        {
            try { listener(message, stack, type); }
            catch (Exception e) { Console.Error.WriteLine($"[X] A log listener failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    internal static void RaiseQuitting() => quitting?.Invoke();

    internal static void ResetForHost()
    {
        loggedOnMainThread = null;
        loggedFromAnyThread = null;
        quitting = null;
        s_reachabilityOverride = null;
        isPlaying = true;
        isFocused = true;
    }
}

public enum DeviceLanguage
{
    Chinese, ChineseSimplified, ChineseTraditional, English, Japanese, Korean, Vietnamese, Thai, Indonesian, Unknown,
}

internal static class DeviceLanguageReader
{
    public static DeviceLanguage Read()
    {
        var c = System.Globalization.CultureInfo.CurrentUICulture.Name;
        if (c.StartsWith("zh-TW", StringComparison.OrdinalIgnoreCase) || c.StartsWith("zh-HK", StringComparison.OrdinalIgnoreCase) || c.StartsWith("zh-Hant", StringComparison.OrdinalIgnoreCase))
            return DeviceLanguage.ChineseTraditional;
        return c.Split('-')[0].ToLowerInvariant() switch
        {
            "zh" => DeviceLanguage.ChineseSimplified,
            "en" => DeviceLanguage.English,
            "ja" => DeviceLanguage.Japanese,
            "ko" => DeviceLanguage.Korean,
            "vi" => DeviceLanguage.Vietnamese,
            "th" => DeviceLanguage.Thai,
            "id" => DeviceLanguage.Indonesian,
            "" => DeviceLanguage.English,
            _ => DeviceLanguage.Unknown,
        };
    }
}

internal static class SystemBrowser
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"Refusing to open \"{url}\": only http and https addresses are opened.");
            return;
        }
        var psi = OperatingSystem.IsWindows()
            ? new System.Diagnostics.ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
        using var _ = System.Diagnostics.Process.Start(psi);
    }
}
