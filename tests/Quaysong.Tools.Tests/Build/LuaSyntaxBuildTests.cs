/*
 * Checks that the content build compiles Lua scripts and reports syntax errors by file and line.
 * Scripts lays out a good Main.lua beside a Game.lua supplied by the test; the build then either
 * throws or, with LuaSyntaxErrorsAsWarnings set, hands the message to Recorder through the
 * Progress option.
 */
using Quaysong.Tools.Build;

namespace Quaysong.Tools.Tests.Build;

[Collection(BuildCollection.Name)]
public sealed class LuaSyntaxBuildTests
{
    /// <summary>
    /// Main.lua begins with a byte order mark, so the single message expected below also shows that
    /// the mark is not taken for a syntax error.
    /// </summary>
    private static SourceTree Scripts(string broken) => new SourceTree()
        .Rules("""{ "bundles": [ { "folder": "lua", "bundle": "lua/lua", "compression": "bundle", "scripts": true, "split": "folder" } ] }""")
        .Text("lua/Main.lua", "\uFEFFfunction Main() end")
        .Text("lua/Logic/Game.lua", broken);

    [Fact]
    public void A_script_that_does_not_compile_fails_the_build_with_its_file_and_line()
    {
        using var tree = Scripts("Game = {}\nfunction Game.Initialize()\n  if x then\nend\n");
        var e = Assert.Throws<BuildFailedException>(() => ContentBuilder.Build(tree.Source, tree.Output()));
        var message = Assert.Single(e.Messages);
        Assert.StartsWith("lua/Logic/Game.lua:5: 'end' expected (to close 'function' at line 2)", message);
    }

    [Fact]
    public void The_option_turns_the_error_into_a_warning_and_good_scripts_pass()
    {
        using var tree = Scripts("Game = {\n");
        var warnings = new List<string>();
        ContentBuilder.Build(tree.Source, tree.Output(), new BuildOptions { LuaSyntaxErrorsAsWarnings = true, Progress = new Recorder(warnings) });
        Assert.Contains(warnings, w => w.StartsWith("lua/Logic/Game.lua:2:", StringComparison.Ordinal));

        using var good = Scripts("Game = {}\n-- a script that only defines things is never run by the build\nerror('not run')\n");
        ContentBuilder.Build(good.Source, good.Output());
    }

    private sealed class Recorder(List<string> warnings) : IBuildProgress
    {
        public void StepStarted(string step, int totalItems) { }
        public void ItemDone(string step, string item) { }
        public void Warning(string message) => warnings.Add(message);
    }
}
