namespace Quaysong.Framework.Platform;

/// <summary>
/// Resolves the client's folders from the settings: the writable data folder (the user's data
/// folder for the application unless "DataFolder" names another, so tests and several clients on
/// one machine keep apart) and the packaged content folder shipped beside the client.
/// Paths use forward slashes and carry no trailing slash.
/// </summary>
public static class DataFolders
{
    public const string ApplicationFolderName = "Quaysong";
    public const string ContentFolderName = "StreamingAssets";

    public static string WritableDataFolder(FrameworkSettings settings)
    {
        var configured = settings.Get(SettingKeys.DataFolder);
        if (!string.IsNullOrWhiteSpace(configured)) return Normalise(Path.GetFullPath(configured));
        return Normalise(Path.Combine(UserDataRoot(), ApplicationFolderName));
    }

    public static string ContentFolder(FrameworkSettings settings)
    {
        var configured = settings.Get(SettingKeys.ContentFolder);
        if (!string.IsNullOrWhiteSpace(configured)) return Normalise(Path.GetFullPath(configured));
        return Normalise(Path.Combine(AppContext.BaseDirectory, ContentFolderName));
    }

    /// <summary>The folder of the client's files (the engine's data folder).</summary>
    public static string ApplicationFolder() => Normalise(AppContext.BaseDirectory);

    public static string Normalise(string path)
    {
        var p = path.Replace('\\', '/');
        while (p.Length > 1 && p.EndsWith('/') && !(p.Length == 3 && p[1] == ':')) p = p[..^1];
        return p;
    }

    private static string UserDataRoot()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(local)) return local;
        // No home folder (a bare service account): fall back to the temporary folder rather than the working directory.
        return Path.GetTempPath();
    }
}
