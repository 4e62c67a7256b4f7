/*
 * Exposes the clock of the current EngineState to game code. EngineHost.Step advances that clock
 * once a frame, and the InFixedStep flag set around FixedUpdate switches deltaTime and time to the
 * fixed clock. Nothing is cached, so a replaced state shows at once.
 */
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine;

/// <summary>Frame timing. Game time is scaled by <see cref="timeScale"/>; real time is not.</summary>
public static class Time
{
    private static TimeState S => EngineState.Current.Time;

    /// <summary>Seconds the current frame advanced game time; inside a fixed step, the fixed step.</summary>
    public static float deltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>
    /// The frame's scaled delta as it is, also inside a fixed step, where deltaTime differs.
    /// </summary>
    public static float smoothDeltaTime => S.DeltaTime;

    public static float timeScale
    {
        get => S.TimeScale;
        // Zero is allowed and stops game time from the next frame on, while unscaled time keeps
        // running.
        set => S.TimeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.") : value;
    }

    public static float time => (float)(S.InFixedStep ? S.FixedTime : S.Time);
    public static double timeAsDouble => S.Time;
    public static float unscaledTime => (float)S.UnscaledTime;
    public static float realtimeSinceStartup => (float)S.Realtime;
    public static double realtimeSinceStartupAsDouble => S.Realtime;
    public static float timeSinceLevelLoad => (float)(S.Time - EngineState.Current.Scenes.LevelLoadTime);
    public static int frameCount => (int)S.FrameCount;
    public static float fixedTime => (float)S.FixedTime;

    public static float fixedDeltaTime
    {
        get => S.FixedDeltaTime;
        // A step of zero would never drain the accumulator in the host's fixed-step loop.
        set => S.FixedDeltaTime = value <= 0 ? throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.") : value;
    }

    public static float maximumDeltaTime
    {
        get => S.MaximumDeltaTime;
        // With the default of 1/3 and a scale of 1, a frame of 1 second gives a deltaTime of 1/3
        // but an unscaledDeltaTime of 1.
        set => S.MaximumDeltaTime = value;
    }

    public static bool inFixedTimeStep => S.InFixedStep;
}
