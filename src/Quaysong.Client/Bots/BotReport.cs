namespace Quaysong.Client.Bots;

/// <summary>
/// What a bot tells the fleet, as (kind, number, text) through a plain delegate, because the bot
/// runs on its own copy of our types. The kinds are these constants.
/// </summary>
public static class BotReport
{
    /// <summary>A message went out; number: its id.</summary>
    public const string Sent = "sent";

    /// <summary>A message came in; number: its id.</summary>
    public const string Received = "received";

    /// <summary>A reply came back; number: milliseconds since its request; text: the reply's id.</summary>
    public const string Reply = "reply";

    /// <summary>The game connection's state changed; text: the scripts' state name.</summary>
    public const string State = "state";

    /// <summary>A frame ran; number: its milliseconds of main-thread time; text: "play" once past the start-up road.</summary>
    public const string Frame = "frame";

    /// <summary>A frame's CPU time on the bot's thread (where the system tells it); number: milliseconds; text as for <see cref="Frame"/>.</summary>
    public const string FrameCpu = "framecpu";

    /// <summary>The CPU time of a timed full collection of the bot's Lua state; number: milliseconds.</summary>
    public const string LuaCollectionCpu = "luagccpu";

    /// <summary>An error line of the bot's log; text: the line.</summary>
    public const string Error = "error";

    /// <summary>The bot ended; number: its exit code; text: why.</summary>
    public const string Ended = "ended";

    /// <summary>The bot's Lua state's memory; number: kilobytes.</summary>
    public const string LuaMemory = "lua";

    /// <summary>A full collection of the bot's Lua state was timed; number: its milliseconds (an upper bound of any collection step).</summary>
    public const string LuaCollection = "luagc";

    /// <summary>The bot's scripts started; number: milliseconds from the bot's start.</summary>
    public const string Started = "started";
}
