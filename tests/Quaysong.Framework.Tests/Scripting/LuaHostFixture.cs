/*
 * Prepares the world the scripting tests run in and takes it down again. The constructor only lays
 * out files and paths, so a test can add scripts with Write before StartLua brings up the shared
 * manager. Many settings touched here are static, so each test needs its own fixture and must
 * dispose it.
 */
using GameLogic;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Scripting;

/// <summary>
/// A headless engine with a raw Lua folder: the game's base scripts copied from game/lua/Base,
/// the initial script list, and whatever scripts a test writes.
/// </summary>
public sealed class LuaHostFixture : IDisposable
{
    public FrameworkHost Host { get; }
    public LogCapture Log { get; } = new();
    public string LuaFolder { get; }

    /// <summary>
    /// The default Main counts its runs in a Lua global, so a fresh state logs "main    1" again,
    /// while a second run in one state would log 2.
    /// </summary>
    public LuaHostFixture(string main = "function Main() MainRuns = (MainRuns or 0) + 1 print('main', MainRuns) end")
    {
        Host = new FrameworkHost();
        LuaScriptAssets.ResetForTests();
        AppConst.GameResRealPath = Path.Combine(Host.Root, "res");
        LuaFolder = Path.Combine(AppConst.GameResRealPath, "~Lua");
        CopyDirectory(Path.Combine(RepoRoot(), "game", "lua", "Base"), Path.Combine(LuaFolder, "Base"));
        // Mixed line endings, a blank line and an "@" entry are there to be skipped; only the two
        // Logic names should reach the loader's list.
        File.WriteAllText(Path.Combine(AppConst.GameResRealPath, "InitLuas.txt"), "Logic/Game\r\n\r\n@skip\nLogic/SocketManager\n");
        Write("Main.lua", main);
    }

    public void Write(string relative, string text)
    {
        string path = Path.Combine(LuaFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public LuaManager StartLua()
    {
        var mgr = global::App.LuaMgr;
        mgr.InitLua();
        mgr.InitStart();
        return mgr;
    }

    /// <summary>
    /// Walks up from the test binaries until a folder holds game/lua/Base, so it does not depend on
    /// the build output's depth.
    /// </summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "game", "lua", "Base"))) return dir.FullName;
        throw new DirectoryNotFoundException("game/lua/Base not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Copies only the files directly in the folder; subfolders are left out.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    public void Dispose()
    {
        // HasInstance is asked first so that a test that never used Lua does not create a manager
        // here. Closing comes before the host it runs on goes away.
        if (LuaManager.HasInstance) LuaManager.Instance.Close();
        LuaScriptAssets.ResetForTests();
        Log.Dispose();
        Host.Dispose();
    }
}
