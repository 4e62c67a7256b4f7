/*
 * Turns the outcome of a bot run into a pass verdict and a block of text. The properties work
 * their figures out of the totals at each read, so they hold no state of their own. WriteTo goes
 * from fleet-wide figures down to the single bots that failed or were not online. Numbers are
 * formatted with the invariant culture, so the text does not change with the machine's language.
 */
using System.Globalization;

namespace Quaysong.Client.Bots;

/// <summary>The final report of a bot run.</summary>
public sealed record BotRunReport(int Bots, string Server, TimeSpan Ran, TimeSpan RampUp, TimeSpan? SteadyFor, long RssBefore, long RssAtEnd,
    TimeSpan RuntimePauses, TimeSpan LongestRuntimePause, BotTotals Totals)
{
    /// <summary>
    /// Goes by the last state each bot reported. The end of a bot does not clear that state, so a
    /// bot that ended while "online" still counts here.
    /// </summary>
    public int OnlineAtEnd => Totals.Bots.Count(b => b.State == "online");

    /// <summary>Every bot online at the end, none with an error or a failing end.</summary>
    public bool Passed => Totals.FailedBots == 0 && OnlineAtEnd == Bots;

    /// <summary>
    /// A bot that both failed and is offline counts once. A bot that never reported a state has
    /// null here and counts as not online.
    /// </summary>
    public int NotOnlineOrFailed => Totals.Bots.Count(b => b.Failed || b.State != "online");

    /// <summary>
    /// The floor of a millisecond keeps a run of zero length from dividing by zero.
    /// </summary>
    public double MessagesPerSecond => (Totals.Sent + Totals.Received) / Math.Max(0.001, Ran.TotalSeconds);

    /// <summary>
    /// Growth in resident bytes shared among the bots: 209,715,200 bytes over 100 bots gives 2.0.
    /// The cast comes before the division, so fractions survive, and the result is negative if
    /// memory shrank.
    /// </summary>
    public double MebibytesPerBot => (RssAtEnd - RssBefore) / (double)Math.Max(1, Bots) / (1 << 20);

    public void WriteTo(TextWriter o)
    {
        var f = CultureInfo.InvariantCulture;
        var t = Totals;
        o.WriteLine(string.Format(f, "Bot run: {0} bots for {1:F1} s (ramp-up {2:F1} s) against {3}", Bots, Ran.TotalSeconds, RampUp.TotalSeconds, Server));
        o.WriteLine(string.Format(f, "  online at the end   {0} of {1}", OnlineAtEnd, Bots));
        o.WriteLine(string.Format(f, "  messages            {0} ({1:F1} a second; {2} sent, {3} received)", t.Sent + t.Received, MessagesPerSecond, t.Sent, t.Received));
        o.WriteLine(string.Format(f, "  replies             {0}: median {1:F2} ms, 99th percentile {2:F2} ms, longest {3:F2} ms", t.Replies, t.ReplyMedian, t.Reply99, t.ReplyMax));
        o.WriteLine(string.Format(f, "  battles             {0} reported, {1} rewards; chat lines {2} sent, {3} received", t.BattlesSent, t.Rewards, t.ChatsSent, t.ChatLinesReceived));
        // Null only when there are no bots. The sort is stable, so of equally slow bots the one
        // with the lowest index is named.
        var slowest = t.Bots.OrderByDescending(b => b.LongestFrame).FirstOrDefault();
        o.WriteLine(string.Format(f, "  frames once online  {0}: median {1:F2} ms, 99th percentile {2:F2} ms, longest {3:F2} ms ({4}); CPU median {5:F2} ms, 99th percentile {6:F2} ms, longest {7:F2} ms",
            t.Frames, t.FrameMedian, t.Frame99, t.FrameMax, slowest is null ? "-" : BotFleet.BotName(slowest.Index), t.Cpu.FrameMedian, t.Cpu.Frame99, t.Cpu.FrameMax));
        // Null or zero means there is no steady span to divide by, so the rates below are worked
        // out only past this test.
        if (SteadyFor is { } steady && steady > TimeSpan.Zero)
        {
            var s = t.Steady;
            o.WriteLine(string.Format(f, "  all online, last {0:F1} s: {1:F1} messages a second; replies median {2:F2} ms, 99th percentile {3:F2} ms; frames median {4:F2} ms, 99th percentile {5:F2} ms, longest {6:F2} ms (CPU {7:F2}, {8:F2}, {9:F2} ms)",
                steady.TotalSeconds, s.Messages / steady.TotalSeconds, s.ReplyMedian, s.Reply99, s.FrameMedian, s.Frame99, s.FrameMax,
                s.FrameCpuMedian, s.FrameCpu99, s.FrameCpuMax));
        }
        else o.WriteLine("  all online          never all at once");
        o.WriteLine(string.Format(f, "  script collections  {0} full collections timed: median {1:F2} ms, longest {2:F2} ms (CPU median {3:F2} ms, longest {4:F2} ms)",
            t.LuaCollections, t.LuaCollectionMedian, t.LuaCollectionMax, t.Cpu.LuaCollectionMedian, t.Cpu.LuaCollectionMax));
        o.WriteLine(string.Format(f, "  runtime collections {0:F0} ms paused in all, longest pause {1:F2} ms",
            RuntimePauses.TotalMilliseconds, LongestRuntimePause.TotalMilliseconds));
        // A start time of 0 means the bot never reported its scripts as started, so it is left
        // out.
        var starts = t.Bots.Where(b => b.StartMilliseconds > 0).Select(b => b.StartMilliseconds).Order().ToArray();
        // With an even count the median is the upper of the middle two: of four starts, index 2,
        // the third smallest.
        if (starts.Length > 0)
            o.WriteLine(string.Format(f, "  start to scripts    median {0:F0} ms, longest {1:F0} ms", starts[starts.Length / 2], starts[^1]));
        // The shifts drop fractions of a MiB. Average throws on an empty sequence, hence the test
        // for no bots.
        o.WriteLine(string.Format(f, "  memory              {0} MiB resident at the end, {1} MiB before the bots: {2:F1} MiB a bot (Lua {3:F1} MiB a bot)",
            RssAtEnd >> 20, RssBefore >> 20, MebibytesPerBot, t.Bots.Length == 0 ? 0 : t.Bots.Average(b => b.LuaKb) / 1024));
        o.WriteLine(string.Format(f, "  errors              {0} lines; {1} bots failed", t.ErrorLines, t.FailedBots));
        // The same condition as NotOnlineOrFailed, cut to 20 bots so that a large failure stays
        // readable.
        foreach (var b in t.Bots.Where(b => b.Failed || b.State != "online").Take(20))
        {
            o.WriteLine(string.Format(f, "    {0}: state {1}, exit {2}, {3}; {4} error lines{5}", BotFleet.BotName(b.Index), b.State ?? "none",
                b.ExitCode?.ToString(f) ?? "-", b.Ending ?? "running", b.Errors, b.ErrorLines.Length > 0 ? ": " + b.ErrorLines[0] : ""));
        }
    }
}
