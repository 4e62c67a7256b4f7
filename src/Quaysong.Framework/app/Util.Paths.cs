using System.Text;
using Quaysong.Framework.Platform;

namespace GameLogic;

public static partial class Util
{
    /// <summary>Helper data folder: writable data folder + "/quaysong/Android/" (see remarks).</summary>
    /// <remarks>
    /// The phone rule puts a desktop's folder at "c:/quaysong/Android/"; that only means something on
    /// Windows, so elsewhere the writable data folder takes its place.
    /// </remarks>
    public static string DataPath
    {
        get
        {
            var name = AppConst.AppName.ToLowerInvariant();
            if (AppConst.DebugMode) return EnginePaths.DataFolder + "/" + AppConst.AssetDir + "/";
            if (RuntimeEnvironment.IsEditor && RuntimeEnvironment.IsMacOS)
            {
                var data = EnginePaths.DataFolder;
                return data[..(data.LastIndexOf('/') + 1)] + name + "/" + AppConst.PlatformPath + "/";
            }
            if (RuntimeEnvironment.IsWindows) return "c:/" + name + "/" + AppConst.PlatformPath + "/";
            return EnginePaths.PersistentDataFolder + "/" + name + "/" + AppConst.PlatformPath + "/";
        }
    }

    /// <summary>The packaged content folder (the same as <see cref="AppConst.StreamPath"/>).</summary>
    public static string AppContentPath() => EnginePaths.ContentFolder + "/" + AppConst.PlatformPath + "/";

    public static string AppRootPath() => EnginePaths.DataFolder + "/" + AppConst.AssetRoot + "/";

    public static string GetOriginalPath() => RuntimeEnvironment.IsEditor
        ? FileUrl(EnginePaths.DataFolder + "/" + AppConst.AssetRoot + "/")
        : FileUrl(EnginePaths.ContentFolder + "/" + AppConst.PlatformPath + "/");

    public static string GetOriginalPath_File() => RuntimeEnvironment.IsEditor
        ? EnginePaths.DataFolder + "/" + AppConst.AssetRoot + "/"
        : FileUrl(EnginePaths.ContentFolder + "/" + AppConst.PlatformPath + "/");

    public static string GetRelativePath() => RuntimeEnvironment.IsEditor
        ? FileUrl(DataPath)
        : FileUrl(EnginePaths.ContentFolder + "/" + AppConst.PlatformPath + "/");

    public static string GetRelativePath_File() => RuntimeEnvironment.IsEditor
        ? DataPath
        : EnginePaths.ContentFolder + "/" + AppConst.PlatformPath + "/";

    public static string GetAvaliableRelativePath() => GetRelativePath();

    public static string GetAvaliableRelativePath_File() => GetRelativePath_File();

    public static bool IsFileExist(string fileName) => InDataPath(fileName, nameof(IsFileExist)) is { } path && File.Exists(path);

    /// <summary>Writes the text as UTF-8 to <see cref="DataPath"/> + name, creating the folders on the way; a name leaving the folder is refused and logged.</summary>
    public static void WriteFileToDataPath(string name, string content)
    {
        if (InDataPath(name, nameof(WriteFileToDataPath)) is not { } path) return;
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (File.Exists(path)) File.Delete(path);
        File.WriteAllText(path, content, new UTF8Encoding(false));
    }

    public static string? ReadFileFromDataPath(string name)
    {
        if (InDataPath(name, nameof(ReadFileFromDataPath)) is not { } path) return null;
        return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
    }

    /// <summary>The text of a file inside one of the application's folders (data, helper data, packaged); any other path is refused and logged (empty text).</summary>
    public static string GetFileText(string path)
    {
        string[] roots = [DataPath, AppConst.PersistentDataPath, AppConst.StreamPath, EnginePaths.DataFolder + "/"];
        if (!roots.Any(root => ResUpdate.SafeResourcePath.IsInside(path, root)))
        {
            GameCore.BaseLogger.LogError("Util.GetFileText: \"" + path + "\" is outside the application's folders and is refused");
            return "";
        }
        return File.ReadAllText(path, Encoding.UTF8);
    }

    // Script-given names resolve inside the helper data folder, or are refused with a log line.
    private static string? InDataPath(string? name, string caller)
    {
        var root = DataPath;
        if (ResUpdate.SafeResourcePath.IsSafe(name, root)) return root + name;
        GameCore.BaseLogger.LogError("Util." + caller + ": \"" + name + "\" leaves the data folder and is refused");
        return null;
    }

    public static bool IsExracted() =>
        Directory.Exists(DataPath) && Directory.Exists(DataPath + "lua/") && File.Exists(DataPath + AppConst.LoadingMD5Flie);

    public static bool NeedExtractResource() => false;

    public static string GetDownloadPackageUrl() => AppConst.Download_apk_Url;

    public static bool CheckEnvironment() => true;

    /// <summary>
    /// 0 outside the editor; in the editor -1 when the packaged content is missing or has no "files.txt".
    /// The script bindings are compiled into the framework, so there is no generated-code folder to miss (-2 never comes).
    /// </summary>
    public static int CheckRuntimeFile()
    {
        if (!RuntimeEnvironment.IsEditor) return 0;
        var content = EnginePaths.DataFolder + "/" + AppConst.AssetRoot + "/";
        if (!Directory.Exists(content) || !Directory.EnumerateFileSystemEntries(content).Any() || !File.Exists(content + "files.txt"))
            return -1;
        return 0;
    }

    // "file://" + an absolute path; on Windows ("c:/...") the third slash is needed. Every file address
    // is built here, so a Unix path never gets a fourth slash.
    private static string FileUrl(string absolutePath) =>
        absolutePath.StartsWith('/') ? "file://" + absolutePath : "file:///" + absolutePath;
}
