using Quaysong.Engine.Animation;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tweening;

/// <summary>
/// Something that plays over time: a value gliding to an end value, or a timeline of them. A glide
/// starts playing at the next frame after it is made, runs an optional delay, then one or more
/// passes of <see cref="Duration"/> seconds, and by default is killed when it completes. Glides
/// are pooled: once killed (by itself on completion or by a call), drop the reference, since the
/// object may come back as another glide.
/// </summary>
public abstract class Glide
{
    private const int MaxPassesPerMove = 1000;

    // Settings.
    private float _delay;
    private float _duration;
    private int _passes = 1;
    private LoopMode _loopMode;
    private EaseCurve _ease;
    private KeyedCurve? _curve;
    private float _speed = 1f;
    private GlideClock _clock;
    private bool _autoKill = true;
    private bool _pooled = true;
    private object? _target;
    private EngineObject? _bound;
    private Action? _onDone;
    private Action? _onPassDone;
    private Action? _onUpdate;
    private Action? _onKilled;

    // Playback. The head runs over [0, delay + duration x passes]; -1 before the first move.
    private float _head = -1f;
    private bool _playing = true;
    private bool _backwards;
    private bool _started;
    private bool _done;
    private bool _killed;

    internal GlideTimeline? Owner;
    internal GlideRunner? Runner;
    internal int RunnerSlot = -1;

    protected Glide() => _ease = Glides.DefaultEase;

    // ---- settings ----------------------------------------------------------------------------

    /// <summary>Seconds of one pass.</summary>
    public float Duration => _duration;

    public float Delay => _delay;

    /// <summary>Number of passes; -1 is endless.</summary>
    public int Passes => _passes;

    public LoopMode LoopMode => _loopMode;

    public EaseCurve Ease => _ease;

    public GlideClock Clock => _clock;

    /// <summary>Multiplies the clock for this glide.</summary>
    public float Speed => _speed;

    public bool KillsWhenDone => _autoKill;

    /// <summary>What the glide works on: kill-by-target matches it.</summary>
    public object? Target => _target;

    /// <summary>Delay plus all passes; infinity for endless passes.</summary>
    public float TotalDuration => _passes < 0 && _duration > 0f ? float.PositiveInfinity : _delay + _duration * PassCount;

    /// <summary>Seconds from the start, delay included.</summary>
    public float Elapsed => Math.Max(0f, _head);

    public bool IsAlive => !_killed;
    public bool IsPlaying => !_killed && _playing && Owner is null;
    public bool IsBackwards => _backwards;
    public bool IsDone => _done;
    public bool HasStarted => _started;

    /// <summary>The pass the head is in (0-based).</summary>
    public int CurrentPass => _head <= _delay || _duration <= 0f ? 0 : Math.Min(PassCount - 1, (int)((_head - _delay) / _duration));

    // Endless passes of no length would never end a frame: they count as one.
    private int PassCount => _passes >= 0 ? _passes : _duration > 0f ? int.MaxValue : 1;

    internal float Span => TotalDuration;

    /// <summary>Sets the length of one pass. NaN, infinite and negative durations are refused.</summary>
    protected void SetDuration(float seconds)
    {
        _duration = CheckSeconds(seconds, "duration");
    }

    internal static float CheckSeconds(float seconds, string what)
    {
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(what, $"A glide's {what} must be a finite number of seconds, not {seconds}.");
        if (seconds < 0f) throw new ArgumentOutOfRangeException(what, $"A glide's {what} cannot be negative ({seconds}).");
        return seconds;
    }

    public Glide Eased(EaseCurve ease)
    {
        _ease = ease;
        _curve = null;
        return this;
    }

    /// <summary>Eases by a curve over 0..1 instead of an ease function.</summary>
    public Glide Curved(KeyedCurve? curve)
    {
        if (curve?.Problem() is { } problem) throw new ArgumentException($"The ease curve cannot be used: {problem}.", nameof(curve));
        _curve = curve is { length: > 0 } ? curve : null;
        return this;
    }

    /// <summary>Waits before the first pass.</summary>
    public Glide Delayed(float seconds)
    {
        CheckUnplaced("delay");
        _delay = CheckSeconds(seconds, "delay");
        Owner?.Relayout();
        return this;
    }

    /// <summary>Runs <paramref name="passes"/> passes (-1 endless, 0 and 1 once).</summary>
    public Glide Looped(int passes, LoopMode mode = LoopMode.Restart)
    {
        CheckUnplaced("passes");
        _passes = passes < 0 ? (Owner is not null ? 1 : -1) : Math.Max(1, passes);
        _loopMode = mode;
        return this;
    }

    public Glide WithSpeed(float speed)
    {
        if (!float.IsFinite(speed) || speed < 0f) throw new ArgumentOutOfRangeException(nameof(speed), $"A glide's speed must be a finite number at or above 0, not {speed}.");
        _speed = speed;
        return this;
    }

    public Glide OnClock(GlideClock clock)
    {
        _clock = clock;
        return this;
    }

    /// <summary>Runs on real time, whatever the time scale (true), or on game time (false).</summary>
    public Glide InRealTime(bool realTime = true) => OnClock(realTime ? GlideClock.RealTime : GlideClock.GameTime);

    /// <summary>Whether the glide is killed when it completes (the default) or stays, paused at its end, to be played again.</summary>
    public Glide KillWhenDone(bool kill)
    {
        _autoKill = kill;
        return this;
    }

    /// <summary>
    /// Keeps this glide out of the pool once it is killed, so a reference held past its end stays a
    /// dead glide instead of coming back as another one (for holders that keep glides long, such as
    /// script tables).
    /// </summary>
    public Glide Unpooled()
    {
        _pooled = false;
        return this;
    }

    /// <summary>Sets what kill-by-target matches. An engine object also bounds the glide's life: once it is destroyed the glide ends quietly.</summary>
    public Glide BoundTo(object? target)
    {
        _target = target;
        _bound = target as EngineObject;
        return this;
    }

    /// <summary>Runs when the glide completes (forwards, at its end).</summary>
    public Glide WhenDone(Action? callback)
    {
        _onDone = callback;
        return this;
    }

    /// <summary>Runs each time a pass completes, in either direction (so also when a backward run reaches the start).</summary>
    public Glide WhenPassDone(Action? callback)
    {
        _onPassDone = callback;
        return this;
    }

    /// <summary>Runs after every move of the glide.</summary>
    public Glide WhenUpdated(Action? callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>Runs once when the glide is killed (also when its target was destroyed).</summary>
    public Glide WhenKilled(Action? callback)
    {
        _onKilled = callback;
        return this;
    }

    private void CheckUnplaced(string what)
    {
        if (Owner is not null && Owner.HasStarted)
            throw new InvalidOperationException($"The {what} of a glide cannot change once its timeline plays.");
    }

    // ---- control -----------------------------------------------------------------------------

    /// <summary>Resumes in the current direction.</summary>
    public Glide Play()
    {
        if (!_killed) _playing = true;
        return this;
    }

    public Glide Pause()
    {
        _playing = false;
        return this;
    }

    /// <summary>Plays towards the end.</summary>
    public Glide PlayForwards()
    {
        if (_killed) return this;
        _backwards = false;
        _playing = true;
        return this;
    }

    /// <summary>Plays backwards from where it stands towards the start, where it pauses.</summary>
    public Glide PlayBackwards()
    {
        if (_killed) return this;
        _backwards = true;
        _playing = true;
        _done = false;
        return this;
    }

    /// <summary>Turns the direction of play around.</summary>
    public Glide Reverse() => _backwards ? PlayForwards() : PlayBackwards();

    /// <summary>Goes back to the start values (delay included) and plays forwards.</summary>
    public Glide Restart()
    {
        if (_killed) return this;
        if (_started) RewindToStart();
        _head = -1f;
        _done = false;
        _backwards = false;
        _playing = true;
        return this;
    }

    /// <summary>Jumps to the end and completes (callbacks run; killed afterwards unless it keeps itself). An endless glide completes its current pass.</summary>
    public Glide Finish()
    {
        if (_killed || Owner is not null) return this;
        bool endless = float.IsInfinity(TotalDuration);
        float end = endless ? _delay + _duration * (CurrentPass + 1) : TotalDuration;
        _backwards = false;
        MoveHead(end, events: true);
        if (endless && !_killed) Finished();
        return this;
    }

    /// <summary>Moves the head to <paramref name="seconds"/> from the start without running callbacks.</summary>
    public Glide Seek(float seconds, bool andPlay = false)
    {
        if (_killed) return this;
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), $"Cannot seek to {seconds}.");
        MoveHead(Math.Max(0f, seconds), events: false);
        if (andPlay) Play();
        return this;
    }

    /// <summary>Stops the glide for good; with <paramref name="finish"/> it first jumps to its end and completes.</summary>
    public void Kill(bool finish = false)
    {
        if (_killed) return;
        if (Owner is not null)
        {
            // A glide inside a timeline lives and dies with it.
            return;
        }
        if (finish && !float.IsInfinity(TotalDuration))
        {
            bool keep = _autoKill;
            _autoKill = false;
            Finish();
            _autoKill = keep;
            if (_killed) return;
        }
        End(quietly: false);
    }

    /// <summary>Ends the glide; quietly skips the killed callback (target destroyed).</summary>
    internal void End(bool quietly)
    {
        if (_killed) return;
        _killed = true;
        _playing = false;
        var killed = _onKilled;
        if (!quietly && killed is not null) Invoke(killed);
        OnEnded();
        if (Runner is { } runner) runner.Release(this);
        else Recycle();
    }

    internal bool TargetGone => _bound is not null && !EngineObject.IsAlive(_bound);

    // ---- running -----------------------------------------------------------------------------

    /// <summary>The runner's per-frame call for a top-level glide.</summary>
    internal void Tick(float gameDelta, float realDelta)
    {
        if (TargetGone) { End(quietly: true); return; }
        if (!_playing) return;
        float dt = (_clock == GlideClock.RealTime ? realDelta : gameDelta) * _speed;
        if (dt <= 0f && _head >= 0f) return;
        MoveHead(_backwards ? _head - dt : Math.Max(_head, 0f) + dt, events: true);
    }

    /// <summary>Moves the head and renders; a timeline moves its children this way.</summary>
    internal void MoveHead(float target, bool events)
    {
        if (_killed) return;
        float old = _head;
        float span = TotalDuration;
        if (target > span) target = span;
        if (target < 0f) target = 0f;
        if (target > old || (target == old && old < 0f)) MoveForwards(old, target, events, span);
        else if (target < old) MoveBackwards(old, target, events);
        if (!_killed && events && _onUpdate is { } update && _started) Invoke(update);
    }

    private void MoveForwards(float old, float target, bool events, float span)
    {
        _head = target;
        if (!_started)
        {
            if (target < _delay || (target == _delay && old >= _delay)) return;
            _started = true;
            Begin();
            if (_killed) return;
        }
        int passes = PassCount;
        int pass = old < _delay || _duration <= 0f ? 0 : Math.Min(passes - 1, (int)((old - _delay) / _duration));
        for (int guard = 0; guard < MaxPassesPerMove; guard++)
        {
            float passStart = _delay + _duration * pass;
            float passEnd = passStart + _duration;
            float from = old < passStart ? -1f : old - passStart;
            float to = Math.Min(target, passEnd) - passStart;
            Sweep(pass, from, to);
            if (_killed) return;
            bool crossed = target >= passEnd && (old < passEnd || (old == passEnd && from < 0f));
            if (!crossed) break;
            if (events) Notify(_onPassDone);
            if (_killed) return;
            if (pass + 1 >= passes) break;
            pass++;
            if (_duration <= 0f) break;
        }
        if (target >= span && old < span && !float.IsInfinity(span))
        {
            _done = true;
            if (events) Notify(_onDone);
            if (!_killed) Finished();
        }
    }

    private void MoveBackwards(float old, float target, bool events)
    {
        _head = target;
        _done = false;
        if (!_started)
        {
            if (target <= 0f && Owner is null) _playing = false;
            return;
        }
        int passes = PassCount;
        int pass = _duration <= 0f ? 0 : Math.Min(passes - 1, (int)((Math.Max(old, _delay) - _delay) / _duration));
        if (old > _delay && _duration > 0f && old == _delay + _duration * pass && pass > 0) pass--;
        for (int guard = 0; guard < MaxPassesPerMove; guard++)
        {
            float passStart = _delay + _duration * pass;
            float passEnd = passStart + _duration;
            float from = Math.Min(old, passEnd) - passStart;
            float to = Math.Max(target, passStart) - passStart;
            if (from > to || (from == to && from == 0f && old > passStart)) Sweep(pass, from, to);
            if (_killed) return;
            bool crossed = target <= passStart && old > passStart;
            if (!crossed) break;
            if (events) Notify(_onPassDone);
            if (_killed) return;
            if (pass == 0) break;
            pass--;
        }
        if (target <= 0f && old > 0f && Owner is null) _playing = false;
    }

    private void Finished()
    {
        if (Owner is not null) return;
        if (_autoKill) End(quietly: false);
        else _playing = false;
    }

    private void Notify(Action? callback)
    {
        if (callback is not null) Invoke(callback);
    }

    private void Invoke(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Debug.LogException(e, _bound); }
    }

    /// <summary>
    /// Renders pass <paramref name="pass"/> as its local time moves from <paramref name="from"/>
    /// to <paramref name="to"/> seconds (from is -1 when the pass begins afresh).
    /// </summary>
    private protected virtual void Sweep(int pass, float from, float to) => Render(pass, EasedProgress(pass, to));

    /// <summary>The eased progress of a pass at a local time, mirrored on the way back of a yoyo.</summary>
    private protected float EasedProgress(int pass, float local)
    {
        float f = _duration > 0f ? local / _duration : 1f;
        if (f < 0f) f = 0f;
        if (f > 1f) f = 1f;
        if (_loopMode == LoopMode.Yoyo && (pass & 1) == 1) f = 1f - f;
        return _curve is not null ? _curve.Evaluate(f) : Eases.Evaluate(_ease, f);
    }

    private protected bool IsIncremental => _loopMode == LoopMode.Incremental;

    /// <summary>Reads the start values: called once, when the first pass begins.</summary>
    private protected abstract void Begin();

    /// <summary>Shows the value at an eased progress of a pass.</summary>
    private protected abstract void Render(int pass, float eased);

    /// <summary>Shows the start values again (restart).</summary>
    private protected virtual void RewindToStart() => Render(0, EasedProgress(0, 0f));

    private protected virtual void OnEnded() { }

    // ---- pooling -----------------------------------------------------------------------------

    /// <summary>Back to a fresh glide: called before it returns to its pool.</summary>
    private protected virtual void ResetState()
    {
        _delay = 0f; _duration = 0f; _passes = 1; _loopMode = LoopMode.Restart;
        _ease = Glides.DefaultEase; _curve = null; _speed = 1f; _clock = GlideClock.GameTime; _autoKill = true;
        _pooled = true; _target = null; _bound = null; _onDone = _onPassDone = _onUpdate = _onKilled = null;
        // Stays killed while pooled, so a stale holder sees a dead glide until it is handed out again.
        _head = -1f; _playing = true; _backwards = false; _started = false; _done = false;
        Owner = null; Runner = null; RunnerSlot = -1;
    }

    /// <summary>Readies a pooled glide for a new use.</summary>
    internal void Revive() => _killed = false;

    /// <summary>Returns the glide to its pool unless it was taken out of pooling.</summary>
    internal void Recycle()
    {
        if (!_pooled) return;
        ResetState();
        ReturnToPool();
    }

    private protected abstract void ReturnToPool();

    /// <summary>Adds a new glide to the running set of the current engine.</summary>
    internal static T Launch<T>(T glide) where T : Glide
    {
        EngineState.Current.Glides.Add(glide);
        return glide;
    }
}
