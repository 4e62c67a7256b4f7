using Quaysong.Engine;

namespace GameLogic;

/// <summary>
/// How the Lua host reaches the resource facade: text assets by name (the initial script list,
/// script chunks in bundle mode), their release, and opening a bundle file at a byte offset.
/// Through <c>GameLogic.ResourcesManager</c> once the resource system is initialised; before
/// that (tools, tests, a host without content) text assets are read from the raw resource folder.
/// Replaceable for hosts and tests.
/// </summary>
public static class LuaScriptAssets
{
    /// <summary><c>ResourcesManager.LoadAsset</c> for a text asset; null when there is none.</summary>
    public static Func<string, TextResource?> LoadText = DefaultLoad;

    /// <summary><c>ResourcesManager.UnLoadAsset</c>.</summary>
    public static Action<string> Unload = DefaultUnload;

    /// <summary>Opens a bundle file skipping the given number of leading bytes; null when it does not open.</summary>
    public static Func<string, ulong, IDisposable?> OpenBundle = DefaultOpenBundle;

    private static bool FacadeReady => ResMgr.ResourcesManager.HasInstance && ResMgr.ResourcesManager.Instance.Loader is not null;

    private static TextResource? DefaultLoad(string name) =>
        FacadeReady ? ResourcesManager.Instance.LoadAsset<TextResource>(name) : LoadFromResourceFolder(name);

    private static void DefaultUnload(string name)
    {
        if (FacadeReady) ResourcesManager.Instance.UnLoadAsset(name);
    }

    private static IDisposable? DefaultOpenBundle(string path, ulong offset)
    {
        var bundle = AssetBundle.LoadFromFile(path, 0, offset);
        return bundle is null ? null : new OpenedBundle(bundle);
    }

    private sealed class OpenedBundle(AssetBundle bundle) : IDisposable
    {
        public void Dispose() => bundle.Unload(true);
    }

    private static readonly string[] s_extensions = ["", ".txt", ".bytes", ".lua"];

    private static TextResource? LoadFromResourceFolder(string name)
    {
        if (string.IsNullOrEmpty(AppConst.GameResRealPath)) return null;
        foreach (var ext in s_extensions)
        {
            string path = Path.Combine(AppConst.GameResRealPath, name + ext);
            if (File.Exists(path)) return new TextResource(name, File.ReadAllBytes(path));
        }
        return null;
    }

    internal static void ResetForTests()
    {
        LoadText = DefaultLoad;
        Unload = DefaultUnload;
        OpenBundle = DefaultOpenBundle;
    }
}
