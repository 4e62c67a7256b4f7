/*
 * Collects the reports of many bot threads into fleet-wide histograms, message counters and one
 * slot per bot. Reports enter through Record: messages go to atomic counters, everything else is
 * stored under one lock. TakeWindow gives a live picture and empties the window's figures, while
 * Totals builds the final records and resets nothing. BeginSteady switches on a further set of
 * figures that fills beside the whole-run ones. The records below carry the results to the live
 * line and the final report.
 */
using System.Collections.Concurrent;

namespace Quaysong.Client.Bots;

/// <summary>
/// What the bots of a fleet reported, gathered from their threads: messages, reply times, frame
/// times once logged in, connection states, errors and how each bot ended. The live summary
/// reads a window that <see cref="TakeWindow"/> starts anew; the totals cover the whole run.
/// </summary>
public sealed class BotTally(int bots)
{
    /// <summary>Most error lines kept per bot (the count goes on).</summary>
    public const int KeptErrorsPerBot = 5;

    /// <summary>
    /// Guards the histograms, which are not thread-safe, and the per-bot arrays. The message
    /// counters and the two dictionaries are used outside it.
    /// </summary>
    private readonly object _gate = new();
    private readonly TimeHistogram _replies = new(), _windowReplies = new(), _frames = new(), _luaCollections = new();
    // From the moment every bot was online: what the fleet sustains, without the start-up's crowd.
    private readonly TimeHistogram _steadyReplies = new(), _steadyFrames = new(), _windowFrames = new();
    private readonly TimeHistogram _frameCpu = new(), _steadyFrameCpu = new(), _luaCollectionCpu = new();
    /// <summary>
    /// Written under the lock but also read without it in CountMessage, hence the volatile access
    /// there and in BeginSteady. It only goes from false to true.
    /// </summary>
    private bool _steady;
    private long _steadyMessages;
    /// <summary>
    /// The per-bot arrays are indexed by the bot's number, 0 to bots - 1. Null here means no state
    /// was reported yet.
    /// </summary>
    private readonly string?[] _states = new string?[bots];
    private readonly double[] _longestFrame = new double[bots];
    private readonly double[] _luaKb = new double[bots];
    private readonly int[] _errors = new int[bots];
    /// <summary>
    /// Select makes a separate list for each bot, so one bot's errors never land in another's.
    /// </summary>
    private readonly List<string>[] _errorLines = Enumerable.Range(0, bots).Select(_ => new List<string>()).ToArray();
    /// <summary>
    /// Null until the bot reports its end, which keeps "still running" apart from exit code 0.
    /// </summary>
    private readonly int?[] _exitCodes = new int?[bots];
    private readonly string?[] _endings = new string?[bots];
    private readonly double[] _startMs = new double[bots];
    /// <summary>
    /// Keyed by message id, so single kinds of message such as chat lines can be picked out later.
    /// </summary>
    private readonly ConcurrentDictionary<int, long> _sentById = new(), _receivedById = new();
    private long _sent, _received, _windowMessages;

    public int Bots => _states.Length;

    /// <summary>The report delegate handed to bot <paramref name="index"/>.</summary>
    public Action<string, double, string?> ReporterFor(int index) => (kind, number, text) => Record(index, kind, number, text);

    /// <summary>
    /// Called on the reporting bot's thread. The number's meaning depends on the kind, and for
    /// messages it is the id, cut to an int. A kind that matches no case is ignored.
    /// </summary>
    public void Record(int bot, string kind, double number, string? text)
    {
        // Messages return from this first switch, so they never wait for the lock that the second
        // one needs.
        switch (kind)
        {
            case BotReport.Sent:
                CountMessage(ref _sent, _sentById, (int)number);
                return;
            case BotReport.Received:
                CountMessage(ref _received, _receivedById, (int)number);
                return;
        }
        lock (_gate)
        {
            switch (kind)
            {
                // One reply feeds up to three histograms, because the window's is emptied at each
                // live line and the steady one must leave out earlier samples.
                case BotReport.Reply:
                    _replies.Record(number);
                    _windowReplies.Record(number);
                    if (_steady) _steadyReplies.Record(number);
                    break;
                // A frame without text ran before the bot was past its start-up, and falls through
                // uncounted. Otherwise slow loading frames would swell the percentiles.
                case BotReport.Frame when text is not null:
                    _frames.Record(number);
                    _windowFrames.Record(number);
                    if (_steady) _steadyFrames.Record(number);
                    if (number > _longestFrame[bot]) _longestFrame[bot] = number;
                    break;
                case BotReport.State:
                    _states[bot] = text;
                    break;
                // The histogram drops numbers that are not finite, such as the NaN ThreadCpuClock
                // gives where the time is unknown. Without samples its figures read 0.
                case BotReport.FrameCpu when text is not null:
                    _frameCpu.Record(number);
                    if (_steady) _steadyFrameCpu.Record(number);
                    break;
                case BotReport.LuaCollectionCpu:
                    _luaCollectionCpu.Record(number);
                    break;
                case BotReport.LuaCollection:
                    _luaCollections.Record(number);
                    break;
                case BotReport.LuaMemory:
                    _luaKb[bot] = number;
                    break;
                case BotReport.Started:
                    _startMs[bot] = number;
                    break;
                case BotReport.Error:
                    // Counts past the cap on kept lines: seven errors leave a count of 7 and the
                    // first five lines. One error is enough to make the bot count as failed.
                    _errors[bot]++;
                    if (_errorLines[bot].Count < KeptErrorsPerBot) _errorLines[bot].Add(FirstLine(text));
                    break;
                case BotReport.Ended:
                    // Leaves the bot's state alone, so the final report shows the state it was in
                    // when it ended.
                    _exitCodes[bot] = (int)number;
                    _endings[bot] = text;
                    break;
            }
        }
    }

    // Messages are counted without the lock: they are most of what bots report.
    private void CountMessage(ref long total, ConcurrentDictionary<int, long> byId, int id)
    {
        // Each counter is atomic by itself, but the four updates are not one step, so a reader in
        // between can see the total ahead of the count by id.
        Interlocked.Increment(ref total);
        Interlocked.Increment(ref _windowMessages);
        if (Volatile.Read(ref _steady)) Interlocked.Increment(ref _steadyMessages);
        // The update function may run more than once when threads collide on an id, so it must do
        // nothing but compute the new value.
        byId.AddOrUpdate(id, 1, static (_, n) => n + 1);
    }

    /// <summary>
    /// Keeps each error to one line of the report: "boom\nat x" becomes "boom", and null becomes an
    /// empty text.
    /// </summary>
    private static string FirstLine(string? text)
    {
        text ??= "";
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl];
    }

    /// <summary>Whether every bot has been online at once (the steady figures are counted from then).</summary>
    public bool Steady
    {
        get { lock (_gate) return _steady; }
    }

    /// <summary>Starts the steady figures; the fleet calls it once every bot is online.</summary>
    public void BeginSteady()
    {
        // Calling it again changes nothing, and the steady figures go on even if a bot later drops
        // out.
        lock (_gate) Volatile.Write(ref _steady, true);
    }

    /// <summary>A moment's picture for the live line; the reply window starts again.</summary>
    public BotWindow TakeWindow()
    {
        lock (_gate)
        {
            // Messages, replies and frames cover the time since the last call; errors, failures,
            // battles and chats run from the start. Exchange reads and zeroes in one step, so a
            // message arriving meanwhile counts in the next window instead of being lost.
            var w = new BotWindow(
                Online: _states.Count(s => s == "online"),
                Messages: Interlocked.Exchange(ref _windowMessages, 0),
                Replies: _windowReplies.Count,
                ReplyMedian: _windowReplies.Percentile(0.5),
                Reply99: _windowReplies.Percentile(0.99),
                Errors: _errors.Sum(),
                Failed: _exitCodes.Count(c => c is not null and not 0),
                Battles: Count(_receivedById, GameProtocolIds.BattleReward),
                Chats: Count(_sentById, GameProtocolIds.ChatSend),
                Frame99: _windowFrames.Percentile(0.99),
                FrameMax: _windowFrames.Max);
            // Cleared only after the record holds its figures, and under the same lock, so no
            // sample falls between reading and clearing.
            _windowReplies.Clear();
            _windowFrames.Clear();
            return w;
        }
    }

    /// <summary>
    /// An id that was never seen has no entry and counts as 0.
    /// </summary>
    private static long Count(ConcurrentDictionary<int, long> counts, int id) => counts.TryGetValue(id, out var n) ? n : 0;

    /// <summary>The whole run, for the final report.</summary>
    public BotTotals Totals()
    {
        lock (_gate)
        {
            // Built in index order, so each outcome sits at its bot's number. The error lines are
            // copied because the lists may still grow after the lock is released.
            var perBot = Enumerable.Range(0, Bots).Select(i => new BotOutcome(
                i, _states[i], _exitCodes[i], _endings[i], _errors[i], _errorLines[i].ToArray(), _longestFrame[i], _luaKb[i], _startMs[i])).ToArray();
            // The arguments go by position, and neighbours share a type, so a swapped pair would
            // compile and print wrong figures. Keep this order in step with the records below.
            return new BotTotals(
                Interlocked.Read(ref _sent), Interlocked.Read(ref _received),
                _replies.Count, _replies.Percentile(0.5), _replies.Percentile(0.99), _replies.Max,
                _frames.Count, _frames.Percentile(0.5), _frames.Percentile(0.99), _frames.Max,
                Count(_sentById, GameProtocolIds.BattleOutcome), Count(_receivedById, GameProtocolIds.BattleReward),
                Count(_sentById, GameProtocolIds.ChatSend), Count(_receivedById, GameProtocolIds.ChatMessage),
                _luaCollections.Count, _luaCollections.Percentile(0.5), _luaCollections.Max,
                new CpuFigures(_frameCpu.Count, _frameCpu.Percentile(0.5), _frameCpu.Percentile(0.99), _frameCpu.Max,
                    _luaCollectionCpu.Count, _luaCollectionCpu.Percentile(0.5), _luaCollectionCpu.Max),
                new BotSteadyFigures(Interlocked.Read(ref _steadyMessages), _steadyReplies.Count, _steadyReplies.Percentile(0.5), _steadyReplies.Percentile(0.99),
                    _steadyFrames.Count, _steadyFrames.Percentile(0.5), _steadyFrames.Percentile(0.99), _steadyFrames.Max,
                    _steadyFrameCpu.Percentile(0.5), _steadyFrameCpu.Percentile(0.99), _steadyFrameCpu.Max),
                perBot);
        }
    }
}

public readonly record struct BotWindow(int Online, long Messages, long Replies, double ReplyMedian, double Reply99,
    int Errors, int Failed, long Battles, long Chats, double Frame99, double FrameMax);

public sealed record BotOutcome(int Index, string? State, int? ExitCode, string? Ending, int Errors, string[] ErrorLines,
    double LongestFrame, double LuaKb, double StartMilliseconds)
{
    /// <summary>
    /// Either sign is enough: exit code 0 with one error line is a failure, while no exit code and
    /// no errors is not.
    /// </summary>
    public bool Failed => Errors > 0 || ExitCode is not null and not 0;
}

public sealed record BotTotals(long Sent, long Received,
    long Replies, double ReplyMedian, double Reply99, double ReplyMax,
    long Frames, double FrameMedian, double Frame99, double FrameMax,
    long BattlesSent, long Rewards, long ChatsSent, long ChatLinesReceived,
    long LuaCollections, double LuaCollectionMedian, double LuaCollectionMax,
    CpuFigures Cpu,
    BotSteadyFigures Steady,
    BotOutcome[] Bots)
{
    public int FailedBots => Bots.Count(b => b.Failed);

    /// <summary>
    /// Sums the full counts, not the lines kept: bots with 8 and 3 errors give 11, though only 5
    /// and 3 lines are stored.
    /// </summary>
    public int ErrorLines => Bots.Sum(b => b.Errors);
}

/// <summary>The figures counted once every bot was online.</summary>
public sealed record BotSteadyFigures(long Messages, long Replies, double ReplyMedian, double Reply99,
    long Frames, double FrameMedian, double Frame99, double FrameMax, double FrameCpuMedian, double FrameCpu99, double FrameCpuMax);

/// <summary>CPU time on the bots' threads (none where the system does not tell it).</summary>
public sealed record CpuFigures(long Frames, double FrameMedian, double Frame99, double FrameMax,
    long LuaCollections, double LuaCollectionMedian, double LuaCollectionMax);

/// <summary>The message ids the reports count (game/proto/session.proto).</summary>
public static class GameProtocolIds
{
    /// <summary>
    /// Taken from the protocol's enum and cast to int, since reports carry ids as plain numbers and
    /// the dictionaries are keyed by int.
    /// </summary>
    public const int ChatSend = (int)Quaysong.GameProtocol.MessageId.MsgChatSend;
    public const int ChatMessage = (int)Quaysong.GameProtocol.MessageId.MsgChatMessage;
    /// <summary>
    /// The tally looks this one up among sent messages and the reward among received ones, so the
    /// direction matters as much as the id.
    /// </summary>
    public const int BattleOutcome = (int)Quaysong.GameProtocol.MessageId.MsgBattleResult;
    public const int BattleReward = (int)Quaysong.GameProtocol.MessageId.MsgBattleResultReply;
}
