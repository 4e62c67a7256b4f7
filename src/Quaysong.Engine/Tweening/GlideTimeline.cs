namespace Quaysong.Engine.Tweening;

/// <summary>
/// Glides and callbacks placed at times on one timeline that plays as a single glide: appended
/// after everything so far, joined to start with the last one placed, or inserted at a time. A
/// placed glide belongs to the timeline: it no longer runs, pauses or dies on its own. The layout is
/// fixed once the timeline starts playing.
/// </summary>
public sealed class GlideTimeline : Glide
{
    private readonly struct Entry(float start, Glide? glide, Action? call)
    {
        public readonly float Start = start;
        public readonly Glide? Glide = glide;
        public readonly Action? Call = call;
    }

    private readonly List<Entry> _entries = new();
    private float _end;
    private float _lastStart;

    internal static GlideTimeline Create()
    {
        var t = GlidePool<GlideTimeline>.Rent();
        t.SetDuration(0f);
        // A timeline keeps its glides' own timing unless it is given an ease of its own.
        t.Eased(EaseCurve.Linear);
        return Launch(t);
    }

    /// <summary>Number of glides and callbacks placed.</summary>
    public int Count => _entries.Count;

    /// <summary>Places <paramref name="glide"/> after everything placed so far.</summary>
    public GlideTimeline Then(Glide glide) => Place(_end, glide);

    /// <summary>Places <paramref name="glide"/> to start together with the glide placed last.</summary>
    public GlideTimeline With(Glide glide) => Place(_lastStart, glide);

    /// <summary>Places <paramref name="glide"/> to start at <paramref name="seconds"/> on the timeline.</summary>
    public GlideTimeline At(float seconds, Glide glide) => Place(CheckSeconds(seconds, "insert time"), glide);

    /// <summary>Runs <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public GlideTimeline ThenCall(Action callback) => CallAt(_end, callback);

    /// <summary>Runs <paramref name="callback"/> whenever playback passes <paramref name="seconds"/>, in either direction.</summary>
    public GlideTimeline CallAt(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        seconds = CheckSeconds(seconds, "callback time");
        _entries.Add(new Entry(seconds, null, callback));
        Grow(seconds);
        return this;
    }

    /// <summary>Leaves <paramref name="seconds"/> empty after everything placed so far.</summary>
    public GlideTimeline ThenWait(float seconds)
    {
        CheckOpen();
        Grow(_end + CheckSeconds(seconds, "wait"));
        return this;
    }

    private GlideTimeline Place(float start, Glide glide)
    {
        ArgumentNullException.ThrowIfNull(glide);
        CheckOpen();
        if (ReferenceEquals(glide, this)) throw new InvalidOperationException("A timeline cannot hold itself.");
        if (!glide.IsAlive) throw new InvalidOperationException("A killed glide cannot be placed on a timeline.");
        if (glide.Owner is not null) throw new InvalidOperationException("The glide is already on a timeline.");
        if (glide.HasStarted) throw new InvalidOperationException("A glide that already plays cannot be placed on a timeline.");
        if (glide.Passes < 0) glide.Looped(1, glide.LoopMode);
        glide.Runner?.Detach(glide);
        glide.Owner = this;
        _entries.Add(new Entry(start, glide, null));
        _lastStart = start;
        Grow(start + glide.Span);
        return this;
    }

    private void CheckOpen()
    {
        if (!IsAlive) throw new InvalidOperationException("The timeline was killed.");
        if (HasStarted) throw new InvalidOperationException("A timeline cannot change once it plays.");
    }

    private void Grow(float end)
    {
        if (end > _end) _end = end;
        SetDuration(_end);
    }

    /// <summary>A placed glide's delay changed: the end may move.</summary>
    internal void Relayout()
    {
        float end = 0f;
        foreach (var e in _entries) end = Math.Max(end, e.Start + (e.Glide?.Span ?? 0f));
        _end = Math.Max(end, _end);
        SetDuration(_end);
    }

    private protected override void Begin() { }

    private protected override void Render(int pass, float eased) { }

    private protected override void Sweep(int pass, float from, float to)
    {
        float d = Duration;
        bool mirrored = LoopMode == LoopMode.Yoyo && (pass & 1) == 1;
        float y = EasedProgress(pass, Math.Max(0f, to)) * d;
        float x;
        if (from < 0f)
        {
            if (pass > 0 && !mirrored && LoopMode != LoopMode.Yoyo) RewindChildren();
            x = mirrored ? d : -1f;
        }
        else x = EasedProgress(pass, from) * d;
        if (y >= x) Forwards(x, y);
        else Backwards(x, y);
    }

    private void Forwards(float x, float y)
    {
        for (int i = 0; i < _entries.Count && IsAlive; i++)
        {
            var e = _entries[i];
            if (e.Call is { } call)
            {
                if (x < e.Start && e.Start <= y) Run(call);
                continue;
            }
            var g = e.Glide!;
            if (y < e.Start || !g.IsAlive || g.TargetGone) continue;
            g.MoveHead(y - e.Start, events: true);
        }
    }

    private void Backwards(float x, float y)
    {
        for (int i = _entries.Count - 1; i >= 0 && IsAlive; i--)
        {
            var e = _entries[i];
            if (e.Call is { } call)
            {
                if (y <= e.Start && e.Start < x) Run(call);
                continue;
            }
            var g = e.Glide!;
            if (!g.HasStarted || !g.IsAlive || g.TargetGone) continue;
            g.MoveHead(Math.Max(0f, y - e.Start), events: true);
        }
    }

    private void RewindChildren()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
            if (_entries[i].Glide is { HasStarted: true, IsAlive: true, TargetGone: false } g) g.MoveHead(0f, events: false);
    }

    private protected override void RewindToStart() => RewindChildren();

    private static void Run(Action call)
    {
        try { call(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private protected override void OnEnded()
    {
        foreach (var e in _entries)
        {
            if (e.Glide is not { } g) continue;
            g.Owner = null;
            g.End(quietly: true);
        }
        _entries.Clear();
    }

    private protected override void ResetState()
    {
        base.ResetState();
        _entries.Clear();
        _end = 0f;
        _lastStart = 0f;
    }

    private protected override void ReturnToPool() => GlidePool<GlideTimeline>.Return(this);
}
