namespace Quaysong.Engine.Skeletal;

/// <summary>A named movement of a rig: keyed channels, cues in time order and a length in seconds.</summary>
public sealed class RigMotion(string name, float length, MotionChannel[] channels, MotionCue[] cues)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public IReadOnlyList<MotionChannel> Channels => channels;

    /// <summary>In time order.</summary>
    public IReadOnlyList<MotionCue> Cues => cues;

    public void Apply(RigPose pose, float time, float alpha)
    {
        for (int i = 0; i < channels.Length; i++) channels[i].Apply(pose, time, alpha);
    }

    internal MotionCue[] CueArray => cues;

    /// <summary>
    /// Hands every cue whose time lies in (<paramref name="from"/>, <paramref name="to"/>] of
    /// the motion's own time to <paramref name="sink"/>; <paramref name="from"/> below 0 also
    /// takes cues at 0. Times are within one pass.
    /// </summary>
    internal void CuesBetween(float from, float to, Action<MotionCue> sink)
    {
        for (int i = 0; i < cues.Length; i++)
        {
            float t = cues[i].Time;
            if (t > to) break;
            if (t > from || (from < 0f && t >= 0f)) sink(cues[i]);
        }
    }
}
