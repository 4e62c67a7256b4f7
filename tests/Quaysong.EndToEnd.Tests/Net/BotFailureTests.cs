/*
 * Runs two bots on their own threads against a game server and a content server started in the
 * test, and checks how one bot's script failure is counted and printed. Both bots run the same
 * script and feed one shared BotTally, each through the reporter for its index. The test waits on
 * the tally, cancels and joins the threads, and only then takes the totals for its checks.
 */
using Quaysong.Client.Bots;
using Quaysong.EndToEnd.Tests.Support;
using Quaysong.Tools.GameServe;
using Quaysong.Tools.Serve;

namespace Quaysong.EndToEnd.Tests.Net;

/// <summary>A bot whose script fails is reported with its error line; the other bot goes on playing against the game server.</summary>
[Collection(RoadCollection.Name)]
public sealed class BotFailureTests(SampleBuild build)
{
    [Fact]
    public async Task A_failing_bot_is_reported_with_its_error_and_the_others_go_on()
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            Key = new Quaysong.Framework.Net.TeaKey(1, 2, 3, 4),
            NoticeInterval = TimeSpan.Zero,
        });
        await using var content = await ContentServer.StartAsync(new ContentServerOptions { Root = build.ServerRoot });
        var root = Directory.CreateTempSubdirectory("qs-e2e-bots-").FullName;
        var tally = new BotTally(2);
        using var stop = new CancellationTokenSource();
        var threads = Enumerable.Range(0, 2).Select(i => BotLauncher.Start(i, BotFleet.BotName(i), RoadHost.BotSettings(build, Path.Combine(root, BotFleet.BotName(i)),
            content.BaseAddress.ToString(), server.Address, "1,2,3,4"), Path.Combine(AppContext.BaseDirectory, "Support", "HalfFailingBot.lua"), 30, tally.ReporterFor(i), stop.Token)).ToArray();
        try
        {
            // The wait needs both signs: bot 0's thread has ended and three chats are counted.
            // Join(0) only asks, without blocking. Running out of the 60 seconds throws nothing
            // here; the asserts below then report what is missing.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!(threads[0].Join(0) && tally.Totals().ChatsSent >= 3) && waited.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            Assert.True(threads[1].IsAlive, "the other bot goes on");
        }
        finally
        {
            stop.Cancel();
            // Cancelling comes first because bot 1 has no other reason to end yet. The joins come
            // before the delete, since the bots' folders lie under root.
            foreach (var t in threads) t.Join(TimeSpan.FromSeconds(10));
            RoadHost.DeleteFolder(root);
        }

        var totals = tally.Totals();
        var failed = totals.Bots[0];
        Assert.True(failed.Failed);
        Assert.Equal((1, BotClient.ScriptFailedText), (failed.ExitCode, failed.Ending));
        Assert.Contains(failed.ErrorLines, l => l.Contains("bot 0 gives up on purpose", StringComparison.Ordinal));
        var other = totals.Bots[1];
        Assert.False(other.Failed, string.Join(" | ", other.ErrorLines));
        // Bot 1 ended through the cancelled token, which counts as stopped and not as failed.
        Assert.Equal(("online", BotClient.StoppedText), (other.State, other.Ending));
        Assert.True(totals.ChatsSent >= 3);
        Assert.True(totals.Replies >= 3);

        var report = new BotRunReport(2, server.Address, TimeSpan.FromSeconds(5), TimeSpan.Zero, null, 0, 0, TimeSpan.Zero, TimeSpan.Zero, totals);
        Assert.False(report.Passed);
        var text = new StringWriter();
        report.WriteTo(text);
        // Index 0 prints as bot-001. Single also fails when the bot is listed twice.
        var line = text.ToString().Split('\n').Single(l => l.Contains("bot-001:", StringComparison.Ordinal));
        Assert.Contains("exit 1, the bot script failed; 1 error lines: bots/HalfFailingBot.lua:", line);
        Assert.Contains("bot 0 gives up on purpose", line);
        Assert.DoesNotContain("bot-002:", text.ToString());
    }
}
