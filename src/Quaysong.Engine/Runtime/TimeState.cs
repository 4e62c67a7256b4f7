/*
 * Stores the clock that EngineHost writes and Time reads.
 */
namespace Quaysong.Engine.Runtime;

internal sealed class TimeState
{
    public double Time;
    public double UnscaledTime;
    public double Realtime;
    public double FixedTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public long FrameCount;
    public bool InFixedStep;
    /// <summary>
    /// Game time not yet spent on fixed steps: from empty, a frame of 0.05 runs two steps of 0.02
    /// and leaves 0.01.
    /// </summary>
    public double FixedAccumulator;
}
