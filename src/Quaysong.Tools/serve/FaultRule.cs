namespace Quaysong.Tools.Serve;

/// <summary>
/// What the content server does wrong for one path. Several switches may combine: a stall comes first,
/// then the status or the body faults.
/// </summary>
public sealed record FaultRule
{
    /// <summary>Answer this status with an empty body (or <see cref="Body"/>) instead of the file.</summary>
    public int? Status { get; init; }

    /// <summary>With a status: the body sent with it (a maintenance page, say), as JSON when it looks like JSON.</summary>
    public string? Body { get; init; }

    /// <summary>Send this many body bytes (the full length still announced), then drop the connection.</summary>
    public long? DropAfterBytes { get; init; }

    /// <summary>Answer every request with the whole file, as if no range had been asked for.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Send the body with every byte inverted (same length, wrong content).</summary>
    public bool WrongBytes { get; init; }

    /// <summary>Send the body without a length (chunked), as a server that does not know it would.</summary>
    public bool NoLength { get; init; }

    /// <summary>Hold the answer this long (milliseconds; -1 until the client goes away).</summary>
    public int? StallMilliseconds { get; init; }

    /// <summary>With a stall: send this many body bytes first, then stall (null: stall before the headers).</summary>
    public long? StallAfterBytes { get; init; }

    /// <summary>How many requests the rule applies to before it is removed (null: all).</summary>
    public int? Times { get; init; }

    public bool TouchesBody => DropAfterBytes is not null || WrongBytes || (StallMilliseconds is not null && StallAfterBytes is not null);

    public static FaultRule Drop(long afterBytes, int? times = null) => new() { DropAfterBytes = afterBytes, Times = times };

    public static FaultRule Answer(int status, int? times = null) => new() { Status = status, Times = times };

    public static FaultRule Answer(int status, string body, int? times = null) => new() { Status = status, Body = body, Times = times };

    public static FaultRule Stall(int milliseconds, long? afterBytes = null, int? times = null) =>
        new() { StallMilliseconds = milliseconds, StallAfterBytes = afterBytes, Times = times };

    public static FaultRule NoRanges(int? times = null) => new() { IgnoreRange = true, Times = times };

    public static FaultRule Wrong(int? times = null) => new() { WrongBytes = true, Times = times };

    public static FaultRule Unsized(int? times = null) => new() { NoLength = true, Times = times };

    /// <summary>
    /// Reads a rule from "key=value" pairs separated by "," or "&amp;": status=500, body=text, drop=1000, norange,
    /// wrong, nolength, stall=2000, stallafter=100, times=1 (the forms of the command line and the control endpoint).
    /// </summary>
    public static FaultRule Parse(string text)
    {
        var rule = new FaultRule();
        foreach (var raw in text.Split([',', '&'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = raw.IndexOf('=');
            var key = (eq < 0 ? raw : raw[..eq]).ToLowerInvariant();
            var value = eq < 0 ? "" : raw[(eq + 1)..];
            rule = key switch
            {
                "status" => rule with { Status = int.Parse(value) },
                "body" => rule with { Body = Uri.UnescapeDataString(value) },
                "drop" => rule with { DropAfterBytes = long.Parse(value) },
                "norange" or "ignorerange" => rule with { IgnoreRange = value is "" or "1" or "true" },
                "wrong" or "wrongbytes" => rule with { WrongBytes = value is "" or "1" or "true" },
                "nolength" => rule with { NoLength = value is "" or "1" or "true" },
                "stall" => rule with { StallMilliseconds = int.Parse(value) },
                "stallafter" => rule with { StallAfterBytes = long.Parse(value) },
                "times" => rule with { Times = int.Parse(value) },
                _ => throw new FormatException("unknown fault switch: " + key),
            };
        }
        return rule;
    }
}
