using System.Text;
using GameCore;
using Quaysong.Framework.Platform;
using ResUpdate;

namespace GameLogic;

/// <summary>
/// The version store: the packaged version document (built-in text "version") and the downloaded one
/// (data folder + "version.txt"), read once per process and written after every successful update.
/// </summary>
public sealed class VersionManager : Singleton<VersionManager>
{
    public const string VersionsFile = "version";

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>The downloaded copy, or null.</summary>
    public Version? externalVersion;

    /// <summary>The packaged copy, or null.</summary>
    public Version? internalVersion;

    /// <summary>Path of the downloaded copy.</summary>
    public static string ExternalPath => AppConst.PersistentDataPath + AppConst.GameVersionFile;

    public void Initialize() => InitVersions();

    private void InitVersions()
    {
        try
        {
            if (File.Exists(ExternalPath)) externalVersion = new Version(File.ReadAllText(ExternalPath, Encoding.UTF8));
        }
        catch (Exception e)
        {
            BaseLogger.LogError("read " + ExternalPath + " failed: " + e.Message);
        }

        try
        {
            var text = BuiltInText.Load(VersionsFile) ?? throw new FileNotFoundException("built-in text \"" + VersionsFile + "\" not found");
            internalVersion = new Version(text);
        }
        catch (Exception e)
        {
            BaseLogger.LogError("load packaged version failed: " + e.Message);
        }

        SetAsideOtherPackage();
    }

    /// <summary>Suffix of a downloaded version document or catalogue set aside after an application upgrade.</summary>
    public const string SetAsideSuffix = ".other-package";

    /// <summary>
    /// After an application upgrade the downloaded version document (and the catalogue beside it) still
    /// describe the old package: its content server base and package version would send the pass to the
    /// old package's remote tree for ever. Both are moved aside and the packaged document is used; the
    /// pass then brings the data folder up to the new package's remote version.
    /// </summary>
    private void SetAsideOtherPackage()
    {
        if (externalVersion is null || internalVersion is null) return;
        string? downloaded = externalVersion.GetInfo("packageVersion");
        string? packaged = internalVersion.GetInfo("packageVersion");
        // A document without the key (unreadable, or written by hand) says nothing about its package.
        if (downloaded is null || string.Equals(downloaded, packaged, StringComparison.Ordinal)) return;

        BaseLogger.LogWarningFormat("The downloaded version document belongs to package {0}, this package is {1}: it and the downloaded catalogue are set aside",
            downloaded, packaged ?? "Null");
        externalVersion = null;
        MoveAside(ExternalPath);
        MoveAside(AppConst.PersistentDataPath + UpdateConfigs.FILES);
    }

    private static void MoveAside(string path)
    {
        try
        {
            if (File.Exists(path)) File.Move(path, path + SetAsideSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not fatal: the pass ignores the stale copies anyway (the document is no longer read,
            // the catalogue is downloaded afresh), and the next successful save replaces the document.
            BaseLogger.LogWarningFormat("{0} could not be set aside: {1}", path, e.Message);
        }
    }

    /// <summary>"version" of the downloaded copy if there is one, else of the packaged copy.</summary>
    public string? GetLocalVersion()
    {
        if (externalVersion is not null) return externalVersion.GetInfo("version");
        return internalVersion?.GetInfo("version");
    }

    /// <summary>The downloaded copy's value, else the packaged one's; for "sdkLodingUrl" the default SDK server last.</summary>
    public string? GetVersionInfo(string key)
    {
        // A deployment (or the development client) may point the update at another content server.
        if (key == "resUrl" && UpdateSettings.ContentServerUrl is { } contentServer) return contentServer;
        var value = externalVersion?.GetInfo(key) ?? internalVersion?.GetInfo(key);
        if (value is null && key == "sdkLodingUrl") return UpdateSettings.SdkServerUrl;
        return value;
    }

    /// <summary>The packaged copy's value only.</summary>
    public string? GetVersionInfoStream(string key) => internalVersion?.GetInfo(key);

    /// <summary>Equal to the packaged "packageVersion" (both missing counts as equal).</summary>
    public static bool CheckPackageVersionSame(string? checkVersion)
    {
        var packaged = Instance.internalVersion;
        if (packaged is null) return checkVersion is null;
        return string.Equals(checkVersion, packaged.GetInfo("packageVersion"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Where two versions differ: -1 when the part counts differ or a part is not a whole number,
    /// i + 1 for the first differing part i, 0 when equal. It does not tell which is newer.
    /// </summary>
    public static int VersionCompare(string? ver1, string? ver2)
    {
        var a = (ver1 ?? string.Empty).Split('.');
        var b = (ver2 ?? string.Empty).Split('.');
        if (a.Length != b.Length) return -1;
        for (int i = 0; i < a.Length; i++)
        {
            if (!int.TryParse(a[i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int x)
                || !int.TryParse(b[i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int y))
                return -1;
            if (x != y) return i + 1;
        }
        return 0;
    }

    /// <summary>Stores the result of a successful update in the downloaded copy (created from the packaged one if needed).</summary>
    public void SaveVersion(VersionPar vp)
    {
        if (externalVersion is not null)
        {
            BaseLogger.LogFormat("Save Vertion Before {0}", externalVersion.ToJson());
            BaseLogger.Log(vp.version);
            BaseLogger.Log(vp.sdkLodingUrl);
            externalVersion.SetInfo("version", vp.version);
            externalVersion.SetInfo("sdkLodingUrl", vp.sdkLodingUrl);
            SaveToFiles(externalVersion);
            BaseLogger.LogFormat("Save Vertion Final {0}", externalVersion.ToJson());
        }
        else if (internalVersion is not null)
        {
            internalVersion.SetInfo("version", vp.version);
            internalVersion.SetInfo("sdkLodingUrl", vp.sdkLodingUrl);
            SaveToFiles(internalVersion);
        }
    }

    /// <summary>Writes the document to the downloaded copy's path (UTF-8 without byte-order mark), atomically.</summary>
    public void SaveToFiles(Version version)
    {
        var path = ExternalPath;
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".writing";
        File.WriteAllText(tmp, version.ToJson(), Utf8NoBom);
        File.Move(tmp, path, overwrite: true);
    }
}
