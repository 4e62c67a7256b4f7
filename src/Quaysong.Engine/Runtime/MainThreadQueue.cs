namespace Quaysong.Engine.Runtime;

/// <summary>
/// Work posted from any thread and run on the main thread when the host pumps it: completions of
/// engine work at the start of the next frame, work asked for between frames after it; a failure is logged.
/// </summary>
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
