using Quaysong.Engine;

namespace GameLogic;

/// <summary>
/// How the Lua host reaches the resource facade: text assets by name (the initial script list,
/// script chunks in bundle mode), their release, and opening a bundle file at a byte offset.
/// The assets subsystem plugs its facade in here; until it does, text assets are read from the
/// raw resource folder (file mode only) and no bundle can be opened.
/// </summary>
public static class LuaScriptAssets
{
    /// <summary><c>ResourcesManager.LoadAsset</c> for a text asset; null when there is none.</summary>
    public static Func<string, TextAsset?> LoadText = LoadFromResourceFolder;

    /// <summary><c>ResourcesManager.UnLoadAsset</c>.</summary>
    public static Action<string> Unload = static _ => { };

    /// <summary>Opens a bundle file skipping the given number of leading bytes; null when it does not open.</summary>
    public static Func<string, ulong, IDisposable?> OpenBundle = static (_, _) => null;

    private static readonly string[] s_extensions = ["", ".txt", ".bytes", ".lua"];

    private static TextAsset? LoadFromResourceFolder(string name)
    {
        if (string.IsNullOrEmpty(AppConst.GameResRealPath)) return null;
        foreach (var ext in s_extensions)
        {
            string path = Path.Combine(AppConst.GameResRealPath, name + ext);
            if (File.Exists(path)) return new TextAsset(name, File.ReadAllBytes(path));
        }
        return null;
    }

    internal static void ResetForTests()
    {
        LoadText = LoadFromResourceFolder;
        Unload = static _ => { };
        OpenBundle = static (_, _) => null;
    }
}
