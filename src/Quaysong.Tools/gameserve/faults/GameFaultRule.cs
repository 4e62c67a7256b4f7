using System.Globalization;
using System.Text;

namespace Quaysong.Tools.GameServe.Faults;

/// <summary>
/// What the game server does wrong, for every connection while the rule is set. The one-shot
/// faults (drop, cut, badlength) end a connection's normal traffic and count against
/// <see cref="Times"/>; the lasting ones (bytewise, delay, noheartbeat, garble) hold until the rule is cleared.
/// </summary>
public sealed record GameFaultRule
{
    /// <summary>Close a connection once it has written this many frames.</summary>
    public int? DropAfterFrames { get; init; }

    /// <summary>Once a connection has written this many frames, write only the first half of the next one, then close.</summary>
    public int? CutAfterFrames { get; init; }

    /// <summary>Write every frame one byte per write.</summary>
    public bool ByteWise { get; init; }

    /// <summary>Pause between the single-byte writes, in milliseconds, so that each one reaches the client alone.</summary>
    public int ByteWisePauseMilliseconds { get; init; } = 1;

    /// <summary>Hold every reply (not the pushes) this long, in milliseconds.</summary>
    public int? DelayMilliseconds { get; init; }

    /// <summary>Write the next frame with this impossible value in its length field; the connection writes nothing after it.</summary>
    public int? BadLength { get; init; }

    /// <summary>Leave heartbeats unanswered.</summary>
    public bool NoHeartbeat { get; init; }

    /// <summary>Answer requests with a body that does not decode as the reply's message (the frame itself stays valid).</summary>
    public bool Garble { get; init; }

    /// <summary>With <see cref="Garble"/>: only replies with this message id (null: every reply).</summary>
    public int? GarbleMessageId { get; init; }

    /// <summary>How many one-shot faults fire before the rule removes itself (null: on every connection).</summary>
    public int? Times { get; init; }

    /// <summary>Whether a reply with this message id goes out garbled under this rule.</summary>
    public bool Garbles(int messageId) => Garble && (GarbleMessageId is null || GarbleMessageId == messageId);

    public bool HasOneShot => DropAfterFrames is not null || CutAfterFrames is not null || BadLength is not null;

    /// <summary>The length field written by "badlength" without a value: far beyond any frame.</summary>
    public const int DefaultBadLength = int.MaxValue;

    /// <summary>
    /// Reads a rule from switches separated by "," or "&amp;": drop=N, cut=N, bytewise[=PAUSE_MS],
    /// delay=MS, badlength[=VALUE], noheartbeat, garble[=MESSAGE_ID], times=N (the command line's and the control endpoint's form).
    /// </summary>
    public static GameFaultRule Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var rule = new GameFaultRule();
        foreach (var raw in text.Split([',', '&'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = raw.IndexOf('=');
            string key = (eq < 0 ? raw : raw[..eq]).ToLowerInvariant();
            string? value = eq < 0 ? null : raw[(eq + 1)..];
            rule = key switch
            {
                "drop" => rule with { DropAfterFrames = NonNegative(key, value) },
                "cut" => rule with { CutAfterFrames = NonNegative(key, value) },
                "bytewise" => rule with { ByteWise = true, ByteWisePauseMilliseconds = value is null ? 1 : NonNegative(key, value) },
                "delay" => rule with { DelayMilliseconds = NonNegative(key, value) },
                "badlength" => rule with { BadLength = value is null ? DefaultBadLength : Number(key, value) },
                "noheartbeat" => rule with { NoHeartbeat = Flag(key, value) },
                "garble" => rule with { Garble = true, GarbleMessageId = value is null ? null : Positive(key, value) },
                "times" => rule with { Times = Positive(key, value) },
                _ => throw new FormatException("unknown fault switch: " + key),
            };
        }
        return rule;
    }

    /// <summary>The rule in the form <see cref="Parse"/> reads.</summary>
    public override string ToString()
    {
        var parts = new List<string>();
        if (DropAfterFrames is int drop) parts.Add("drop=" + drop);
        if (CutAfterFrames is int cut) parts.Add("cut=" + cut);
        if (ByteWise) parts.Add("bytewise=" + ByteWisePauseMilliseconds);
        if (DelayMilliseconds is int delay) parts.Add("delay=" + delay);
        if (BadLength is int bad) parts.Add("badlength=" + bad.ToString(CultureInfo.InvariantCulture));
        if (NoHeartbeat) parts.Add("noheartbeat");
        if (Garble) parts.Add(GarbleMessageId is int id ? "garble=" + id : "garble");
        if (Times is int times) parts.Add("times=" + times);
        return new StringBuilder().AppendJoin(',', parts).ToString();
    }

    private static int Number(string key, string? value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new FormatException($"fault switch {key} needs a whole number");

    private static int NonNegative(string key, string? value)
    {
        int n = Number(key, value);
        return n >= 0 ? n : throw new FormatException($"fault switch {key} cannot be negative");
    }

    private static int Positive(string key, string? value)
    {
        int n = Number(key, value);
        return n > 0 ? n : throw new FormatException($"fault switch {key} must be at least 1");
    }

    private static bool Flag(string key, string? value) => value?.ToLowerInvariant() switch
    {
        null or "" or "1" or "true" or "on" => true,
        "0" or "false" or "off" => false,
        _ => throw new FormatException($"fault switch {key} is on or off"),
    };
}
