/*
 * Follows script errors from where they are raised to where they are reported: the log, the list
 * in ScriptErrors.Recent and the overlay text. One test runs a failing Awake and a failing
 * coroutine in the host, while the others call Locate and ListText directly. The log event and the
 * error list are static, so the constructor and Dispose attach, detach and clear them around a
 * test.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Framework.Scripting;

namespace Quaysong.Framework.Tests.Scripting;

public sealed class ScriptErrorTests : IDisposable
{
    private readonly LuaHostFixture _f = new();
    /// <summary>
    /// The event can be raised from other threads, so the list is used only under its own lock.
    /// </summary>
    private readonly List<(string Text, LogSeverity Type)> _lines = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate; a second lambda with the same
    /// body would not match.
    /// </summary>
    private readonly LogListener _listener;

    public ScriptErrorTests()
    {
        _listener = (message, _, type) => { lock (_lines) _lines.Add((message, type)); };
        Application.loggedFromAnyThread += _listener;
        ScriptErrors.Clear();
    }

    public void Dispose()
    {
        // Detached before the fixture goes down, so lines logged during teardown are not
        // collected.
        Application.loggedFromAnyThread -= _listener;
        ScriptErrors.Clear();
        _f.Dispose();
    }

    private (string Text, LogSeverity Type) Only(string fragment)
    {
        // Single fails on two matches as well as on none, so this also checks that an error is
        // logged just once.
        lock (_lines) return Assert.Single(_lines, l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    [Fact]
    public void Errors_of_lifecycles_beats_and_tasks_share_one_shape_at_error_level()
    {
        _f.Write("Logic/Broken.lua", """
            Broken = {}
            function Broken.Awake(go)
              local t = nil
              return t.field_of_awake
            end
            function StartBrokenTask()
              StartCoroutine(function()
                WaitSeconds(0.1)
                error('task went wrong')
              end)
            end
            """);
        var mgr = _f.StartLua();
        mgr.DoFile("Logic/Broken");
        // The object's name is its only link to the script, so LuaBehaviour has to find the Broken
        // table by that name.
        new GameObject("Broken").AddComponent<LuaBehaviour>();
        mgr.CallFunction("StartBrokenTask");
        // 20 steps of 0.05 make 1.0 second, well past the 0.1 the coroutine waits before it fails.
        _f.Host.Step(20, 0.05f);

        var awake = Only("Broken.lua:4:");
        Assert.Equal(LogSeverity.Error, awake.Type);
        Assert.StartsWith("Logic/Broken.lua:4: attempt to index a nil value", awake.Text);
        Assert.Contains("stack traceback:", awake.Text);
        Assert.Contains("(in Broken)", awake.Text);
        Assert.Contains("\n  at GameLogic.LuaBehaviour.", awake.Text);
        // Of the C# stack, only a single frame may be left in the report.
        Assert.Single(awake.Text.Split('\n'), l => l.StartsWith("  at ", StringComparison.Ordinal));

        var task = Only("task went wrong");
        Assert.Equal(LogSeverity.Error, task.Type);
        Assert.StartsWith("Logic/Broken.lua:9: task went wrong", task.Text);

        var kept = ScriptErrors.Recent;
        Assert.Contains(kept, e => e.File == "Logic/Broken.lua" && e.Line == 4);
        Assert.Contains(kept, e => e.File == "Logic/Broken.lua" && e.Line == 9 && e.Message == "task went wrong");
    }

    /// <summary>
    /// Locate returns file, line and the message without its position. In the second row the [C]
    /// frame is skipped because it names no script. In the last row a path is followed by a colon
    /// but no line number, so the file is empty, the line is 0 and the message stays whole.
    /// </summary>
    [Theory]
    [InlineData("Logic/Game.lua:12: boom", null, "Logic/Game.lua", 12, "boom")]
    // An error value without a position: the traceback's first script frame says where.
    [InlineData("boom", "stack traceback:\n\t[C]: in function 'error'\n\tLogic/Panel.lua:7: in function 'Panel.OnClick'", "Logic/Panel.lua", 7, "boom")]
    [InlineData("cannot open Logic/Nope: No such file or directory", null, "", 0, "cannot open Logic/Nope: No such file or directory")]
    public void The_script_position_is_found_in_the_message_or_the_traceback(string message, string? traceback, string file, int line, string rest)
    {
        Assert.Equal((file, line, rest), ScriptErrors.Locate(message, traceback));
    }

    [Fact]
    public void The_overlay_lists_the_newest_error_first_with_its_traceback()
    {
        ScriptErrors.Record(ScriptErrors.Describe(new LuaException("Logic/A.lua:1: first")));
        ScriptErrors.Record(ScriptErrors.Describe(new LuaException("Logic/B.lua:2: second", "stack traceback:\n\tLogic/B.lua:2: in main chunk")));
        // The second error takes the first three lines, its own and two of traceback. The first
        // error has no traceback, so it is the single last line.
        var lines = ScriptErrorOverlay.ListText(ScriptErrors.Recent).Split('\n');
        Assert.EndsWith("Logic/B.lua:2: second", lines[0]);
        Assert.Equal("stack traceback:", lines[1].Trim());
        Assert.EndsWith("Logic/A.lua:1: first", lines[^1]);
    }
}
