namespace ResUpdate;

/// <summary>Process-wide settings of the resource update.</summary>
public static class UpdateConfigs
{
    /// <summary>File name of the catalogue bundle.</summary>
    public const string FILES = "files.ferrox";

    /// <summary>Suffix of a partially downloaded file.</summary>
    public const string TMP_SUFFIX = ".tmp";

    private static volatile string s_streamPath = string.Empty;
    private static volatile string s_persistentDataPath = string.Empty;

    /// <summary>Root of the read-only packaged resources (ends with "/"); copied from AppConst at start-up.</summary>
    public static string StreamPath
    {
        get => s_streamPath;
        set => s_streamPath = value ?? string.Empty;
    }

    /// <summary>Root of the writable data folder (ends with "/"); copied from AppConst at start-up.</summary>
    public static string PersistentDataPath
    {
        get => s_persistentDataPath;
        set => s_persistentDataPath = value ?? string.Empty;
    }

    /// <summary>Endpoint of the application-configuration request (a setting; no built-in value).</summary>
    public static string? GameVersionUrl => UpdateSettings.GameVersionUrl;
}
