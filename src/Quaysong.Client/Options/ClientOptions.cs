using System.Numerics;

namespace Quaysong.Client.Options;

/// <summary>A scripted left click at a window point (top-left origin, as screenshots are read) on a frame.</summary>
public readonly record struct ScriptedClick(Vector2 WindowPoint, int Frame);

/// <summary>A scripted wheel turn (notches, positive up) over a window point on a frame.</summary>
public readonly record struct ScriptedScroll(Vector2 WindowPoint, float Notches, int Frame);

/// <summary>What the command line asked for.</summary>
public sealed record ClientOptions
{
    /// <summary>Run without a window on a manual clock.</summary>
    public bool Headless { get; init; }

    /// <summary>With <see cref="Headless"/>: frames follow the wall clock (real waits for I/O) instead of a manual clock.</summary>
    public bool Realtime { get; init; }

    /// <summary>Frames to run before exiting; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save what the window shows after the last frame.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The writable data folder (preferences, logs, downloaded content).</summary>
    public string? DataFolder { get; init; }

    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>Overrides the target frame rate.</summary>
    public int? FrameRate { get; init; }

    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = [];

    public IReadOnlyList<ScriptedScroll> Scrolls { get; init; } = [];

    /// <summary>Measures the frame cost of a large UI tree and prints it instead of running the game.</summary>
    public bool BenchUi { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Opens the engine demo scene instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>With <see cref="Demo"/>: the world demo (cameras, shadows, particles) instead of the UI demo.</summary>
    public bool DemoScene { get; init; }

    /// <summary>Prints the frame cost of world scenes in the window (see Bench/SceneFrameBench).</summary>
    public bool BenchScene { get; init; }

    /// <summary>The world demo's first shadow way: "depth" or "projector".</summary>
    public string ShadowWay { get; init; } = "depth";

    /// <summary>The world demo creates and destroys GPU-backed objects and logs the live GPU object counts.</summary>
    public bool GpuChurn { get; init; }

    /// <summary>An external content server (its base URL, the "resUrl") instead of the built-in one.</summary>
    public string? ContentUrl { get; init; }

    /// <summary>The sample game's sources; null: the "game" folder found above the client.</summary>
    public string? GameSource { get; init; }

    /// <summary>Bandwidth of the built-in content server in KiB per second; 0: unlimited.</summary>
    public int ContentRate { get; init; } = DefaultContentRate;

    /// <summary>Quit once the scripts have started (<c>Game.Initialize</c> ran): start-up measurements.</summary>
    public bool ExitAfterStart { get; init; }

    /// <summary>A Lua script test to run once the scripts have started (its result is the exit code).</summary>
    public string? ScriptTest { get; init; }

    /// <summary>Development mode (the "DevelopmentMode" setting for this run).</summary>
    public bool Development { get; init; }

    /// <summary>Press the update screen's single button whenever it shows (download offer, retry).</summary>
    public bool Unattended { get; init; }

    /// <summary>Run a fleet of headless bot clients instead of the game (<c>--bots N</c>); null: the game.</summary>
    public Quaysong.Client.Bots.BotFleetOptions? Bots { get; init; }

    /// <summary>Enough to watch the sample update's progress for a couple of seconds.</summary>
    public const int DefaultContentRate = 160;
}
