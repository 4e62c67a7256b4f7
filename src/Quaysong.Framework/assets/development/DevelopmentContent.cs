using Quaysong.Framework.Assets.Content;
using Quaysong.Framework.Platform;

namespace ResMgr;

/// <summary>Where the development loader finds the game's source folder.</summary>
public static class DevelopmentContent
{
    /// <summary>Setting naming the source folder (the one holding "bundles.json").</summary>
    public const string SettingKey = "GameSourceFolder";

    /// <summary>The scripts' folder inside the sources (file mode reads them from there in development mode).</summary>
    public const string ScriptFolderName = "lua";

    /// <summary>The setting's folder; else the first "game" folder with a "bundles.json" above the client's folder or the working folder; else null.</summary>
    public static string? FindSourceFolder()
    {
        var configured = FrameworkSettings.Current.Get(SettingKey);
        if (!string.IsNullOrWhiteSpace(configured)) return Path.GetFullPath(configured);
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "game");
                if (File.Exists(Path.Combine(candidate, BundleRules.DefaultFileName))) return candidate;
            }
        }
        return null;
    }
}
