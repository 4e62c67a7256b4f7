namespace Quaysong.Engine.Tweening;

/// <summary>
/// The running top-level glides of one engine, advanced once a frame. Slots of glides that end
/// are cleared at once and the list is compacted after the frame's pass, so a frame allocates
/// nothing and glides started during it begin with the next frame.
/// </summary>
internal sealed class GlideRunner
{
    private Glide?[] _slots = new Glide?[256];
    private int _count;
    private int _holes;

    public int Count => _count - _holes;

    public void Add(Glide glide)
    {
        if (_count == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        glide.Runner = this;
        glide.RunnerSlot = _count;
        _slots[_count++] = glide;
    }

    /// <summary>Takes a glide out of the running set without ending it (it joined a timeline).</summary>
    public void Detach(Glide glide)
    {
        if (!ReferenceEquals(glide.Runner, this) || glide.RunnerSlot < 0) return;
        _slots[glide.RunnerSlot] = null;
        glide.Runner = null;
        glide.RunnerSlot = -1;
        _holes++;
    }

    /// <summary>Takes an ended glide out and returns it to its pool.</summary>
    public void Release(Glide glide)
    {
        Detach(glide);
        glide.Recycle();
    }

    public void Advance(float gameDelta, float realDelta)
    {
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var g = _slots[i];
            if (g is null) continue;
            try { g.Tick(gameDelta, realDelta); }
            catch (Exception e)
            {
                // A setter that throws ends its glide instead of failing every frame.
                Debug.LogException(e);
                if (g.IsAlive && ReferenceEquals(g.Runner, this)) g.End(quietly: true);
            }
        }
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var g = _slots[r];
            if (g is null) continue;
            g.RunnerSlot = w;
            _slots[w++] = g;
        }
        Array.Clear(_slots, w, _count - w);
        _count = w;
        _holes = 0;
    }

    /// <summary>Calls <paramref name="action"/> for each running glide whose target is <paramref name="target"/>; the count of them.</summary>
    public int ForEachOf(object target, Action<Glide, bool> action, bool flag)
    {
        int found = 0;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var g = _slots[i];
            if (g is null || !ReferenceEquals(g.Target, target) || !g.IsAlive) continue;
            found++;
            action(g, flag);
        }
        return found;
    }

    public void KillAll(bool finish)
    {
        int n = _count;
        for (int i = 0; i < n; i++) _slots[i]?.Kill(finish);
    }
}
