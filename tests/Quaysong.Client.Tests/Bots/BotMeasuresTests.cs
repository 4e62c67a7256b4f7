/*
 * Tests the measuring side of a bot fleet: the time histogram, the matching of replies to
 * requests, the tally over the bots and the per-thread CPU clock. BotTraffic gets a recording
 * callback in place of a real receiver, and arrival times are passed in as Stopwatch timestamps,
 * so replies can be timed without a network. Only the clock test depends on real elapsed time.
 */
using System.Diagnostics;
using Quaysong.Client.Bots;

namespace Quaysong.Client.Tests.Bots;

public sealed class BotMeasuresTests
{
    // Percentiles are read to the upper edge of a 10 µs step.
    private const double Step = 0.0101;

    /// <summary>
    /// Each row gives samples, a fraction and the lowest accepted answer. For 1, 2, 3, 4 the
    /// fraction 0.5 gives the second sample, 2.0, and 0.99 the fourth; no samples give 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, 0.5, 2.0)]
    [InlineData(new[] { 1.0, 2.0, 3.0, 4.0 }, 0.99, 4.0)]
    [InlineData(new[] { 0.5 }, 0.0, 0.5)]
    [InlineData(new[] { 150.0, 2.0 }, 0.99, 150.0)]      // past the fine steps, clamped to the largest sample
    [InlineData(new[] { 20_000.0, 1.0 }, 0.99, 20_000.0)] // past the last step: the maximum
    [InlineData(new double[0], 0.5, 0.0)]
    public void Percentiles_are_read_to_the_step_and_never_above_the_largest_sample(double[] samples, double p, double expected)
    {
        var h = new TimeHistogram();
        foreach (var s in samples) h.Record(s);
        // The result may lie up to one step above the sample, so 2.0 accepts 2.0 to 2.0101.
        Assert.InRange(h.Percentile(p), expected, expected + Step);
    }

    [Fact]
    public void Unusable_samples_are_left_out_and_histograms_add_up()
    {
        var a = new TimeHistogram();
        a.Record(double.NaN);
        a.Record(-1);
        a.Record(double.PositiveInfinity);
        Assert.Equal(0, a.Count);
        // Ninety-nine samples of 1 here and a single 500 from the other histogram make 100: the
        // median must stay at 1, while the fraction 1 must reach the merged 500.
        for (int i = 1; i <= 99; i++) a.Record(1);
        var b = new TimeHistogram();
        b.Record(500);
        a.Add(b);
        Assert.Equal(100, a.Count);
        Assert.InRange(a.Percentile(0.5), 1, 1 + Step);
        Assert.Equal(500, a.Percentile(1), 2);
        a.Clear();
        Assert.Equal(0, a.Percentile(0.5));
    }

    /// <summary>
    /// Collects what BotTraffic reports. A reply carries its message id as text and its delay in
    /// milliseconds as the number, which is how Replies picks out the delays for one id.
    /// </summary>
    private sealed class Reports
    {
        public readonly List<(string Kind, double Number, string? Text)> All = new();
        public void Add(string k, double n, string? t) => All.Add((k, n, t));
        public double[] Replies(int id) => All.Where(r => r.Kind == BotReport.Reply && r.Text == id.ToString()).Select(r => r.Number).ToArray();
    }

    [Fact]
    public void Replies_are_matched_to_their_requests_in_order_and_timed_to_their_arrival()
    {
        var reports = new Reports();
        var traffic = new BotTraffic(reports.Add);
        traffic.Sent(1000, 1001);
        // Two requests wait for the same reply id, so the order of matching shows in the delays
        // below.
        traffic.Sent(3001, 3002);
        traffic.Sent(3001, 3002);
        traffic.Sent(10046, 0);

        // Arrived a second after being sent, handled now: the second counts.
        long second = Stopwatch.Frequency;
        // The timestamp lies one second ahead although the call comes at once, so a delay near
        // 1000 ms proves that the passed arrival time is used and not the time of handling.
        traffic.Received(3002, Stopwatch.GetTimestamp() + second);
        traffic.Received(3002, Stopwatch.GetTimestamp());
        traffic.Received(3002, Stopwatch.GetTimestamp()); // nothing waits for a third
        traffic.Received(3100, Stopwatch.GetTimestamp()); // a push is no reply
        traffic.Received(1001, Stopwatch.GetTimestamp());

        var chat = reports.Replies(3002);
        Assert.Equal(2, chat.Length);
        Assert.InRange(chat[0], 990, 1500);
        Assert.InRange(chat[1], 0, 500);
        Assert.Single(reports.Replies(1001));
        Assert.Empty(reports.Replies(3100));
        // All four sends and five arrivals are counted, including the two arrivals that matched no
        // request.
        Assert.Equal(4, reports.All.Count(r => r.Kind == BotReport.Sent));
        Assert.Equal(5, reports.All.Count(r => r.Kind == BotReport.Received));
    }

    [Fact]
    public void A_server_that_never_answers_leaves_a_bounded_backlog_and_a_lost_link_forgets_it()
    {
        var reports = new Reports();
        var traffic = new BotTraffic(reports.Add);
        for (int i = 0; i < 1000; i++) traffic.Sent(1000, 1001);
        for (int i = 0; i < 1000; i++) traffic.Received(1001, Stopwatch.GetTimestamp());
        // Of 1000 unanswered requests at most 64 are remembered, so only 64 of the 1000 arrivals
        // count as replies.
        Assert.Equal(64, reports.Replies(1001).Length);

        traffic.Sent(1000, 1001);
        traffic.Forget();
        traffic.Received(1001, Stopwatch.GetTimestamp());
        // The count stays at 64 because Forget dropped the one request that was waiting.
        Assert.Equal(64, reports.Replies(1001).Length);
    }

    [Fact]
    public void The_tally_counts_a_bot_failed_for_an_error_line_or_a_failing_exit_and_keeps_the_first_lines()
    {
        var tally = new BotTally(3);
        for (int i = 0; i < 3; i++) tally.Record(i, BotReport.State, 0, "online");
        // Eight errors from one bot raise the error count by eight but make only one failed bot.
        // The second line of each text must not be kept.
        for (int i = 0; i < 8; i++) tally.Record(1, BotReport.Error, 0, "line " + i + "\nstack");
        tally.Record(2, BotReport.Ended, 1, "the bot script ended");
        tally.Record(0, BotReport.Sent, GameProtocolIds.ChatSend, null);
        tally.Record(0, BotReport.Received, GameProtocolIds.BattleReward, null);
        tally.Record(0, BotReport.Reply, 2.5, "3002");
        tally.Record(0, BotReport.Frame, 40, null);   // still on the start-up road: not a play frame
        tally.Record(0, BotReport.Frame, 3, "play");

        var window = tally.TakeWindow();
        // The two messages are one sent and one received.
        Assert.Equal((3, 2L, 1L, 8, 1, 1L, 1L), (window.Online, window.Messages, window.Replies, window.Errors, window.Failed, window.Battles, window.Chats));
        // Taking a window starts a new one, so the same messages are not counted twice.
        Assert.Equal(0, tally.TakeWindow().Messages);

        var totals = tally.Totals();
        // Bot 1 failed through its error lines and bot 2 through its exit number of 1.
        Assert.Equal(2, totals.FailedBots);
        Assert.Equal(BotTally.KeptErrorsPerBot, totals.Bots[1].ErrorLines.Length);
        Assert.Equal("line 0", totals.Bots[1].ErrorLines[0]);
        // The 40 ms frame came without "play" and is left out, so the maximum is 3 and one frame
        // is counted.
        Assert.Equal(3, totals.FrameMax, 2);
        Assert.Equal(1, totals.Frames);
    }

    [Fact]
    public void The_thread_clock_counts_work_and_not_waiting()
    {
        if (!ThreadCpuClock.IsAvailable)
        {
            Assert.True(double.IsNaN(ThreadCpuClock.Milliseconds()));
            return;
        }
        // The readings must come from one thread, since the clock counts the calling thread's CPU
        // time; the test therefore sleeps and spins without awaiting.
        double before = ThreadCpuClock.Milliseconds();
        Thread.Sleep(200);
        double asleep = ThreadCpuClock.Milliseconds() - before;
        var wall = Stopwatch.StartNew();
        double spinStart = ThreadCpuClock.Milliseconds();
        while (wall.ElapsedMilliseconds < 30) { }
        double spun = ThreadCpuClock.Milliseconds() - spinStart;
        Assert.InRange(asleep, 0, 50);
        // One thread cannot use more CPU time than the wall time that passed; the extra
        // millisecond allows for clock granularity. No higher minimum is asked, as a busy machine
        // may give the thread little time.
        Assert.InRange(spun, 0.001, wall.Elapsed.TotalMilliseconds + 1);
    }
}
