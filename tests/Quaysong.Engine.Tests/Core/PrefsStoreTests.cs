/*
 * Checks that preferences survive a restart, that a damaged file is set aside, and that a failing
 * save is retried. A fresh temporary folder belongs to each test instance and stands in for the
 * writable folder, so hosts created in turn read the same file. Values go in through the static
 * PrefsStore, stepping the host gives it the chance to write, and the tests then read back through
 * a second host or straight from disk.
 */
using Quaysong.Engine;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.Core;

public sealed class PrefsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qs-prefs").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The folder is redirected before the caller touches PrefsStore, so its reads and writes land
    /// in _dir.
    /// </summary>
    private EngineHost NewHost()
    {
        var h = EngineHost.CreateHeadless();
        Application.writableFolder = _dir;
        return h;
    }

    [Fact]
    public void ValuesSurviveARestart()
    {
        using (var h = NewHost())
        {
            PrefsStore.SetInt("gameStart", 2);
            PrefsStore.SetFloat("vol", 0.25f);
            PrefsStore.SetString("name", "玩家 \"one\"");
            h.Step();
        }
        // Disposing the first host before creating this one makes the reads depend on the file,
        // not on values held by the first host.
        using (NewHost())
        {
            Assert.Equal(2, PrefsStore.GetInt("gameStart"));
            Assert.Equal(0.25f, PrefsStore.GetFloat("vol"));
            Assert.Equal("玩家 \"one\"", PrefsStore.GetString("name"));
            Assert.Equal(7, PrefsStore.GetInt("name", 7)); // wrong type reads as the default
            Assert.False(PrefsStore.HasKey("missing"));
        }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "x": { "type": "int", "value": "1" }, "x": { "type": "int", "value": "2" } }""")]
    [InlineData("""{ "x": { "type": "int", "value": 1 } }""")]
    public void ACorruptFileIsKeptAsideAndReplaced(string content)
    {
        // Written before the host exists, so the first GetInt meets the bad content and falls back
        // to 5.
        File.WriteAllText(Path.Combine(_dir, PrefsStore.FileName), content);
        using var h = NewHost();
        Assert.Equal(5, PrefsStore.GetInt("x", 5));
        PrefsStore.SetInt("x", 1);
        PrefsStore.Save();
        Assert.True(File.Exists(Path.Combine(_dir, PrefsStore.FileName + ".corrupt")));
        Assert.Contains("\"x\"", File.ReadAllText(Path.Combine(_dir, PrefsStore.FileName)));
    }

    [Fact]
    public void AFailingSaveIsLoggedOnceAndRetriedEveryFewSeconds()
    {
        // A data folder that cannot be written: its parent is a file.
        File.WriteAllText(Path.Combine(_dir, "blocked"), "");
        var messages = new List<(string text, string stack, LogSeverity type)>();
        using var h = EngineHost.CreateHeadless();
        Application.writableFolder = Path.Combine(_dir, "blocked", "data");
        Application.loggedOnMainThread += (m, st, t) => { if (m.StartsWith("Preferences", StringComparison.Ordinal)) messages.Add((m, st, t)); };

        PrefsStore.SetInt("gameStart", 2);
        for (int frame = 0; frame < 600; frame++)   // ten seconds at 60 frames a second
        {
            PrefsStore.SetInt("n", frame);
            h.Step(1f / 60f);
        }
        // The store changes in all 600 frames, yet one message is allowed, so repeated failures
        // must stay quiet.
        var failure = Assert.Single(messages);
        Assert.Equal(LogSeverity.Warning, failure.type);
        Assert.Equal("", failure.stack);

        // The folder becomes writable: the next retry writes every value kept in memory.
        File.Delete(Path.Combine(_dir, "blocked"));
        // One frame as long as the retry interval makes the next attempt due.
        h.StepFrames(1, (float)PrefsStore.SaveRetrySeconds);
        h.Step();
        var saved = File.ReadAllText(Path.Combine(_dir, "blocked", "data", PrefsStore.FileName));
        Assert.Contains("\"gameStart\"", saved);
        // Quoted because integers are stored as JSON strings; 599 is the loop's last value.
        Assert.Contains("\"599\"", saved);
    }
}
