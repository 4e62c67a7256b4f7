namespace Quaysong.Engine.Runtime;

/// <summary>Objects destroyed "later": at the end of the current (or, between frames, the next) frame, or once their delay has passed.</summary>
internal sealed class DestroyQueue
{
    private readonly List<(EngineObject Obj, double At)> _pending = new();

    public void Schedule(EngineObject obj, float delay)
    {
        if (obj.IsDestroyPending && delay <= 0) return;
        if (delay <= 0) obj.IsDestroyPending = true;
        _pending.Add((obj, EngineState.Current.Time.Time + Math.Max(0, delay)));
    }

    public void Flush()
    {
        if (_pending.Count == 0) return;
        double now = EngineState.Current.Time.Time;
        var due = new List<EngineObject>();
        for (int i = 0; i < _pending.Count; i++)
            if (_pending[i].At <= now) { due.Add(_pending[i].Obj); _pending.RemoveAt(i--); }
        foreach (var obj in due)
            if (EngineObject.IsAlive(obj)) obj.DestroyNow();
    }
}
