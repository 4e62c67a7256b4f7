/*
 * Keeps the Lua definition file stored in the game folder in step with LuaDefinitions.Generate,
 * and checks that the generated text compiles as Lua. A second test looks in that text for sample
 * lines of classes, fields, methods, overloads, enums and globals.
 */
using Quaysong.Framework.Scripting;
using Quaysong.Tools.Build.Steps;

namespace Quaysong.Tools.Tests.Build;

public sealed class LuaDefinitionsTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest ancestor that contains game/lua,
    /// so the tests must run from inside the repository.
    /// </summary>
    private static string Committed()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!Directory.Exists(Path.Combine(dir.FullName, "game", "lua"))) dir = dir.Parent!;
        return Path.Combine(dir.FullName, "game", LuaDefinitions.FolderName, LuaDefinitions.FileName);
    }

    [Fact]
    public void The_definitions_in_the_game_folder_are_current_and_compile()
    {
        var text = LuaDefinitions.Generate();
        Assert.True(File.Exists(Committed()), "run: dotnet run --project src/Quaysong.Tools -- lua-definitions");
        // The whole text is compared, so even a changed line ending counts as stale. Assert.True
        // is used because it lets the failure show the command that renews the file.
        Assert.True(File.ReadAllText(Committed()) == text,
            "game/lua-definitions is stale: build, or run dotnet run --project src/Quaysong.Tools -- lua-definitions");
        // The standard libraries stay closed because the text is only compiled; Check returns null
        // when it finds no syntax error.
        using var lua = new KeraLua.Lua(openLibs: false);
        Assert.Null(LuaSyntaxStep.Check(lua, "lua-definitions/" + LuaDefinitions.FileName, System.Text.Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void Classes_members_overloads_enums_and_globals_are_described()
    {
        var text = LuaDefinitions.Generate();
        Assert.Contains("---@class GameObject : EngineObject\n", text);
        Assert.Contains("---@field activeSelf boolean\n", text);
        Assert.Contains("function GameObject:SetActive(value) end\n", text);
        Assert.Contains("---@overload fun(", text);
        Assert.Contains("---@enum KeyCode\n", text);
        Assert.Contains("function ClassMembers(class) end", text);
        Assert.Contains("GameLogic = GameLogic or {}", text);
    }
}
