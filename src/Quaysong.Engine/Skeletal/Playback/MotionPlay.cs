namespace Quaysong.Engine.Skeletal;

/// <summary>
/// One motion playing (or waiting) on a track of a <see cref="MotionPlayer"/>: its time, loop
/// flag, speed, the cross-fade from the motion before it, and the motion queued after it.
/// </summary>
public sealed class MotionPlay
{
    internal MotionPlay(int track, RigMotion motion, bool loop)
    {
        Track = track;
        Motion = motion;
        Loop = loop;
    }

    public int Track { get; }
    public RigMotion Motion { get; }

    public string MotionName => Motion.Name;

    /// <summary>Seconds of one pass.</summary>
    public float Length => Motion.Length;
    public bool Loop { get; set; }

    /// <summary>Speed of this play, on top of the player's.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds played (keeps growing across loops).</summary>
    public float Time { get; internal set; }

    /// <summary>Seconds of cross-fade from the motion before it.</summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds of the cross-fade so far.</summary>
    public float MixTime { get; internal set; }

    /// <summary>The motion it fades in from, while the fade lasts.</summary>
    public MotionPlay? From { get; internal set; }

    /// <summary>The play queued to follow this one.</summary>
    public MotionPlay? Next { get; internal set; }

    /// <summary>For a queued play: seconds of the play before it after which it starts.</summary>
    public float StartAt { get; internal set; }

    /// <summary>Weight of this motion against the one it fades from: 0 → 1 over the mix.</summary>
    public float MixWeight => From is null || MixDuration <= 0f ? 1f : Math.Min(1f, MixTime / MixDuration);

    /// <summary>The time within the current pass (held at the end once a non-looping motion is done).</summary>
    public float PassTime
    {
        get
        {
            float len = Motion.Length;
            if (len <= 0f) return 0f;
            if (!Loop) return Math.Min(Time, len);
            float t = Time % len;
            return t == 0f && Time > 0f ? 0f : t;
        }
    }

    /// <summary>True once a non-looping motion played to its end.</summary>
    public bool IsComplete => !Loop && Time >= Motion.Length;

    internal float LastTime = -1f;
    internal bool Started;
}
