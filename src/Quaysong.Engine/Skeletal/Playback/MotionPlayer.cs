namespace Quaysong.Engine.Skeletal;

/// <summary>
/// Plays a rig's motions on tracks. Track 0 is the base; higher tracks are applied over it and
/// replace what they key (an attack's arms over a walk). A play started on a busy track
/// cross-fades from the one before over its mix duration (the pair's from
/// <see cref="SetMix"/>, else <see cref="DefaultMix"/>); a queued play starts when the one
/// before it finishes a pass, after its delay. Cues are raised once per pass, even when one
/// frame jumps over them or over whole passes. <see cref="Update"/> and <see cref="Apply"/>
/// allocate nothing.
/// </summary>
public sealed class MotionPlayer
{
    // A frame that jumps over more passes than this raises the last ones' cues only.
    private const int MaxPassesPerUpdate = 64;

    private readonly List<MotionPlay?> _tracks = new(4);
    private readonly Dictionary<(string From, string To), float> _mixes = new();

    public MotionPlayer(RigData rig)
    {
        Rig = rig;
        DefaultMix = rig.DefaultMix;
        foreach (var (pair, seconds) in rig.Mixes) _mixes[pair] = seconds;
    }

    public RigData Rig { get; }

    /// <summary>Speed of every track; 0 pauses.</summary>
    public float TimeScale { get => _timeScale; set { _timeScale = value; Version++; } }

    private float _timeScale = 1f;

    /// <summary>Bumped whenever plays start, end or change speed, so a paused character need not be posed again.</summary>
    public int Version { get; private set; }

    /// <summary>Cross-fade seconds between two motions that have no pair of their own.</summary>
    public float DefaultMix { get; set; }

    /// <summary>A cue of a playing motion was reached.</summary>
    public event Action<MotionPlay, MotionCue>? CueRaised;

    /// <summary>A play became the current one of its track.</summary>
    public event Action<MotionPlay>? Started;

    /// <summary>A play finished a pass (each loop, or the end of a non-looping motion).</summary>
    public event Action<MotionPlay>? Completed;

    /// <summary>A play left its track: replaced, faded out or cleared.</summary>
    public event Action<MotionPlay>? Ended;

    public int TrackCount => _tracks.Count;

    /// <summary>Adds a cue listener (what scripts call: events are not reachable from them).</summary>
    public void ListenCues(Action<MotionPlay, MotionCue> listener) => CueRaised += listener;

    public void StopListeningCues(Action<MotionPlay, MotionCue> listener) => CueRaised -= listener;

    public void ListenCompletions(Action<MotionPlay> listener) => Completed += listener;

    public void StopListeningCompletions(Action<MotionPlay> listener) => Completed -= listener;

    public void SetMix(string from, string to, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A mix lasts zero or more finite seconds.");
        _mixes[(from, to)] = seconds;
    }

    public float MixBetween(string from, string to) => _mixes.TryGetValue((from, to), out var s) ? s : DefaultMix;

    /// <summary>The current play of a track, or null.</summary>
    public MotionPlay? Current(int track) => (uint)track < (uint)_tracks.Count ? _tracks[track] : null;

    /// <summary>Plays a motion at once on a track, fading from what played there; drops what was queued. Null when the rig has no such motion.</summary>
    public MotionPlay? Play(int track, string motion, bool loop)
    {
        if (track < 0 || track > 64) throw new ArgumentOutOfRangeException(nameof(track), track, "Tracks run from 0 to 64.");
        var m = Rig.FindMotion(motion);
        if (m is null) return null;
        Grow(track);
        var play = new MotionPlay(track, m, loop);
        var current = _tracks[track];
        if (current is not null)
        {
            EndQueue(current.Next);
            current.Next = null;
            if (current.From is { } older) { current.From = null; Ended?.Invoke(older); }
            play.From = current;
            play.MixDuration = MixBetween(current.Motion.Name, m.Name);
            if (play.MixDuration <= 0f) { play.From = null; Ended?.Invoke(current); }
        }
        _tracks[track] = play;
        Begin(play);
        Version++;
        return play;
    }

    /// <summary>
    /// Queues a motion after the last one of a track: it starts <paramref name="delay"/> seconds
    /// after that one finishes its current pass (a looping one: the pass it is in when this one is due). Plays at once on an empty track.
    /// </summary>
    public MotionPlay? Queue(int track, string motion, bool loop, float delay = 0f)
    {
        if (!float.IsFinite(delay)) throw new ArgumentOutOfRangeException(nameof(delay), delay, "A delay is a finite number of seconds.");
        var m = Rig.FindMotion(motion);
        if (m is null) return null;
        if (Current(track) is not { } last) return Play(track, motion, loop);
        while (last.Next is not null) last = last.Next;
        var play = new MotionPlay(track, m, loop) { MixDuration = MixBetween(last.Motion.Name, m.Name) };
        float len = last.Motion.Length;
        float passEnd = len;
        if (last.Loop && len > 0f) passEnd = MathF.Max(1f, MathF.Ceiling(last.Time / len)) * len;
        play.StartAt = passEnd + Math.Max(0f, delay);
        last.Next = play;
        Version++;
        return play;
    }

    /// <summary>Stops a track at once; the joints it keyed return to rest.</summary>
    public void Clear(int track)
    {
        if (Current(track) is not { } current) return;
        _tracks[track] = null;
        Version++;
        EndQueue(current.Next);
        current.Next = null;
        if (current.From is { } from) { current.From = null; Ended?.Invoke(from); }
        Ended?.Invoke(current);
    }

    public void ClearAll()
    {
        for (int i = 0; i < _tracks.Count; i++) Clear(i);
    }

    /// <summary>Moves every track on by <paramref name="deltaTime"/> seconds of game time: fades, queued starts, cues and completions.</summary>
    public void Update(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime <= 0f) return;
        float dt = deltaTime * TimeScale;
        if (dt <= 0f || !float.IsFinite(dt)) return;
        for (int i = 0; i < _tracks.Count; i++)
        {
            var play = _tracks[i];
            if (play is null) continue;
            if (play.From is { } from)
            {
                Advance(from, dt * from.TimeScale);
                play.MixTime += dt;
                if (play.MixTime >= play.MixDuration) { play.From = null; Ended?.Invoke(from); }
            }
            Advance(play, dt * play.TimeScale);
            // A queued play takes over once its start time came; the time beyond it is not lost.
            while (_tracks[i] == play && play.Next is { } next && play.Time >= next.StartAt)
            {
                float over = play.Time - next.StartAt;
                play.Next = null;
                if (play.From is { } old) { play.From = null; Ended?.Invoke(old); }
                _tracks[i] = next;
                next.From = next.MixDuration > 0f ? play : null;
                if (next.From is null) Ended?.Invoke(play);
                Begin(next);
                Advance(next, over);
                if (next.From is not null) next.MixTime = over;
                play = next;
            }
        }
    }

    /// <summary>Sets the pose to rest and applies every track over it in order.</summary>
    public void Apply(RigPose pose)
    {
        pose.SetToRest();
        for (int i = 0; i < _tracks.Count; i++)
        {
            var play = _tracks[i];
            if (play is null) continue;
            if (play.From is { } from)
            {
                float w = play.MixWeight;
                from.Motion.Apply(pose, from.PassTime, i == 0 ? 1f : 1f - w);
                play.Motion.Apply(pose, play.PassTime, w);
            }
            else play.Motion.Apply(pose, play.PassTime, 1f);
        }
    }

    private void Begin(MotionPlay play)
    {
        play.Started = true;
        Started?.Invoke(play);
        // Cues at time 0 are raised at the first update.
        play.LastTime = -1f;
    }

    private void Advance(MotionPlay play, float dt)
    {
        float before = play.LastTime;
        play.Time += dt;
        if (dt < 0f) { play.LastTime = play.Time; return; }
        RaiseBetween(play, before, play.Time);
        play.LastTime = play.Time;
    }

    private void RaiseBetween(MotionPlay play, float from, float to)
    {
        var motion = play.Motion;
        float len = motion.Length;
        if (!play.Loop || len <= 0f)
        {
            if (from >= len && from >= 0f) return;
            RaisePass(play, motion.CueArray, from < 0f ? -1f : from, Math.Min(to, len));
            if (to >= len) Completed?.Invoke(play);
            return;
        }
        long p0 = from < 0f ? 0 : (long)MathF.Floor(from / len);
        long p1 = (long)MathF.Floor(to / len);
        long first = Math.Max(p0, p1 - MaxPassesPerUpdate);
        for (long p = first; p <= p1; p++)
        {
            float lo = p == p0 && from >= 0f ? from - p * len : -1f;
            float hi = p == p1 ? to - p * len : len;
            RaisePass(play, motion.CueArray, lo, hi);
            if (p < p1) Completed?.Invoke(play);
        }
    }

    private void RaisePass(MotionPlay play, MotionCue[] cues, float lo, float hi)
    {
        var sink = CueRaised;
        if (sink is null) return;
        for (int i = 0; i < cues.Length; i++)
        {
            float t = cues[i].Time;
            if (t > hi) break;
            if (t <= lo && !(lo < 0f && t >= 0f)) continue;
            // A failing listener (a script) is logged; the others and the frame go on.
            try { sink(play, cues[i]); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private void EndQueue(MotionPlay? queued)
    {
        for (var q = queued; q is not null; q = q.Next) Ended?.Invoke(q);
    }

    private void Grow(int track)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
    }
}
