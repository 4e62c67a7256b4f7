using GameCore;
using Quaysong.Framework.Scripting;

namespace GameLogic;

/// <summary>
/// Decides where a script's bytes come from: text assets of the script bundles in Lua bundle
/// mode ("Logic/Game" is "Logic%Game%64" in a 64-bit process, "Logic%Game" in a 32-bit one),
/// files in the search paths otherwise. Creating one makes it the current file service.
/// </summary>
public sealed class LuaLoader : LuaFileUtils
{
    public const string ConfigsName = "InitLuas";

    /// <summary>The initial script list (kept for the scripts; reading does not use it).</summary>
    public readonly List<string> list = new();

    public LuaLoader()
    {
        beZip = AppConst.luaBundleMode;
        InitConfigs();
    }

    /// <summary>Fills <see cref="list"/> from the text asset "InitLuas": non-empty lines without "@".</summary>
    public void InitConfigs()
    {
        var asset = LuaScriptAssets.LoadText(ConfigsName);
        if (asset is null)
        {
            BaseLogger.LogError("LuaLoader: the initial script list \"" + ConfigsName + "\" is missing");
            return;
        }
        string text = asset.text;
        LuaScriptAssets.Unload(ConfigsName);
        foreach (var line in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (line.Length > 0 && !line.Contains('@')) list.Add(line);
        }
    }

    /// <summary>The asset name of a script in bundle mode.</summary>
    public static string AssetNameOf(string fileName, bool is64Bit)
    {
        string name = fileName.Replace(".lua", "", StringComparison.Ordinal).Replace('/', '%');
        return is64Bit ? name + "%64" : name;
    }

    public override byte[]? ReadFile(string fileName)
    {
        fileName = fileName.Replace(".lua", "", StringComparison.Ordinal);
        if (AppConst.luaBundleMode)
        {
            string asset = AssetNameOf(fileName, Environment.Is64BitProcess);
            return LuaScriptAssets.LoadText(asset)?.bytes;
        }
        return base.ReadFile(fileName);
    }

    public override string FindFileError(string fileName)
    {
        if (AppConst.luaBundleMode)
            return "\n\tno text asset '" + AssetNameOf(fileName.Replace(".lua", "", StringComparison.Ordinal), Environment.Is64BitProcess) + "'";
        return base.FindFileError(fileName);
    }

    /// <summary>Opens a script bundle from the data folder and records it by its short name.</summary>
    public void AddBundle(string bundleName)
    {
        if (!ResUpdate.SafeResourcePath.IsSafe(bundleName, Util.DataPath))
        {
            GameCore.BaseLogger.LogError("LuaLoader.AddBundle: \"" + bundleName + "\" leaves the data folder and is refused");
            return;
        }
        string path = Util.DataPath + bundleName.ToLowerInvariant();
        if (!File.Exists(path)) return;
        var bundle = LuaScriptAssets.OpenBundle(path, AppConst.EncyptBytesLength);
        if (bundle is null) return;
        string key = bundleName.ToLowerInvariant().Replace("lua/", "", StringComparison.Ordinal).Replace(".ferrox", "", StringComparison.Ordinal);
        if (zipMap.Remove(key, out var old)) old.Dispose();
        zipMap[key] = new AssetBundleHandle(path, bundle);
    }
}
