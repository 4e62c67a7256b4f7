using GameLogic;

namespace Quaysong.Bench.Lua;

/// <summary>A script folder for the Lua benchmarks: the game's base scripts and a Main.lua of the benchmark's own.</summary>
internal static class BenchScripts
{
    /// <summary>Makes the folder in a new temp directory, points the Lua host at it, and returns the directory.</summary>
    public static string Prepare(string prefix, string mainLua)
    {
        var root = Directory.CreateTempSubdirectory(prefix).FullName;
        AppConst.GameResRealPath = root;
        string lua = Path.Combine(root, "~Lua");
        Directory.CreateDirectory(Path.Combine(lua, "Base"));
        foreach (var f in Directory.GetFiles(Path.Combine(RepoRoot(), "game", "lua", "Base")))
            File.Copy(f, Path.Combine(lua, "Base", Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(root, "InitLuas.txt"), "");
        File.WriteAllText(Path.Combine(lua, "Main.lua"), mainLua);
        return root;
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "game", "lua", "Base"))) return dir.FullName;
        throw new DirectoryNotFoundException("game/lua/Base");
    }
}
