using System.Collections.Concurrent;
using System.Globalization;
using Quaysong.Framework.Platform;

namespace ResUpdate;

/// <summary>
/// Deployment settings of the update flow (docs/settings.md). Values come from overrides set by the host
/// or a test, else from the process settings, else the development defaults below. None is logged.
/// </summary>
public static class UpdateSettings
{
    public const string DownloadWaitMillisecondsKey = "DownloadWaitMilliseconds";
    public const string ServerInfoSaltKey = "ServerInfoSalt";
    public const string SdkServerUrlKey = "SdkServerUrl";
    public const string GameVersionUrlKey = "GameVersionUrl";
    public const string ContentServerUrlKey = "ContentServerUrl";
    public const string FullFolderScanKey = "FullFolderScan";
    public const string DownloadRateFloorKey = "DownloadRateFloorBytesPerSecond";
    public const string DocumentSizeCapKey = "DownloadDocumentSizeCapBytes";
    public const string ContentPublicKeyKey = "ContentPublicKey";

    /// <summary>Default of the slowest transfer rate kept alive over one wait period.</summary>
    public const int DefaultDownloadRateFloorBytesPerSecond = 1024;

    /// <summary>Default cap of a plain download (the catalogue) and of a version document: 16 MiB.</summary>
    public const long DefaultDocumentSizeCapBytes = 16L << 20;

    /// <summary>Default of the downloader's response and read waits.</summary>
    public const int DefaultDownloadWaitMilliseconds = 30000;

    /// <summary>Development value of the 23-character signing salt shared with the servers.</summary>
    public const string DevelopmentServerInfoSalt = "qs.Dev-Salt_2024#update";

    /// <summary>Development value of the SDK server address (path "/sdk/server/sdk").</summary>
    public const string DevelopmentSdkServerUrl = "http://127.0.0.1:8090/sdk/server/sdk";

    private static readonly ConcurrentDictionary<string, string?> s_overrides = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>How long the downloader waits for a response and for each read, in milliseconds.</summary>
    public static int DownloadWaitMilliseconds
    {
        get
        {
            var text = Get(DownloadWaitMillisecondsKey);
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : DefaultDownloadWaitMilliseconds;
        }
    }

    /// <summary>Bytes a second a transfer must average over each wait period; 0 switches the floor off.</summary>
    public static int DownloadRateFloorBytesPerSecond
    {
        get
        {
            var text = Get(DownloadRateFloorKey);
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= 0 ? v : DefaultDownloadRateFloorBytesPerSecond;
        }
    }

    /// <summary>Most bytes of a plain download (the catalogue) or a version document.</summary>
    public static long DocumentSizeCapBytes
    {
        get
        {
            var text = Get(DocumentSizeCapKey);
            return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) && v > 0 ? v : DefaultDocumentSizeCapBytes;
        }
    }

    /// <summary>Base64 SubjectPublicKeyInfo of the key that signs the published content; none by default (signatures unchecked).</summary>
    public static string? ContentPublicKey => Get(ContentPublicKeyKey);

    /// <summary>Signing salt of the server-info and application-configuration requests.</summary>
    public static string ServerInfoSalt => Get(ServerInfoSaltKey) ?? DevelopmentServerInfoSalt;

    /// <summary>SDK server address used when no version document names one.</summary>
    public static string SdkServerUrl => Get(SdkServerUrlKey) ?? DevelopmentSdkServerUrl;

    /// <summary>Application-configuration endpoint; none by default.</summary>
    public static string? GameVersionUrl => Get(GameVersionUrlKey);

    /// <summary>Content server base URL that replaces the version documents' "resUrl"; none by default.</summary>
    public static string? ContentServerUrl
    {
        get
        {
            var url = Get(ContentServerUrlKey);
            return url is null ? null : url.EndsWith('/') ? url : url + "/";
        }
    }

    /// <summary>When on, every pass reads every file of the data folder instead of trusting the checksum index.</summary>
    public static bool FullFolderScan => Get(FullFolderScanKey)?.Trim().ToLowerInvariant() is "1" or "true" or "yes" or "on";

    /// <summary>Sets (or with null removes) an override of one setting.</summary>
    public static void Set(string key, string? value)
    {
        if (value is null) s_overrides.TryRemove(key, out _);
        else s_overrides[key] = value;
    }

    public static void ClearOverrides() => s_overrides.Clear();

    private static string? Get(string key)
    {
        if (s_overrides.TryGetValue(key, out var v)) return v;
        var text = FrameworkSettings.Current.Get(key);
        return string.IsNullOrEmpty(text) ? null : text;
    }
}
