namespace Quaysong.Client.Bots;

/// <summary>How a bot fleet runs (the <c>--bots</c> options; docs/bots.md).</summary>
public sealed record BotFleetOptions
{
    public int Count { get; init; }

    /// <summary>How long the fleet runs once every bot has started; null: until Ctrl+C.</summary>
    public double? Seconds { get; init; }

    /// <summary>The bot script; null: game/bots/Bot.lua of the sample game's sources.</summary>
    public string? Script { get; init; }

    /// <summary>Frames a second of each bot.</summary>
    public int FrameRate { get; init; } = 10;

    /// <summary>Bots started a second (so a fleet does not start all at once).</summary>
    public int StartRate { get; init; } = 20;

    /// <summary>Where the bots' data folders go; null: a new temporary folder, removed at the end.</summary>
    public string? DataRoot { get; init; }

    /// <summary>Seconds between the live summary's lines.</summary>
    public double ReportInterval { get; init; } = 1;

    public const string ScriptRelativePath = "bots/Bot.lua";
}
