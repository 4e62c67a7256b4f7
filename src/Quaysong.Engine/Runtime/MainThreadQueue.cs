namespace Quaysong.Engine.Runtime;

/// <summary>Completions of engine work done on other threads, run at the start of the next frame.</summary>
internal sealed class MainThreadQueue
{
    private readonly object _lock = new();
    private List<Action> _queue = new();
    private List<Action> _running = new();

    public void Post(Action action)
    {
        lock (_lock) _queue.Add(action);
    }

    public void Pump()
    {
        lock (_lock) (_queue, _running) = (_running, _queue);
        foreach (var a in _running)
        {
            try { a(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _running.Clear();
    }

    public int Count { get { lock (_lock) return _queue.Count; } }
}
