namespace GameCore;

/// <summary>
/// Work handed to the main thread: producers append under a lock; the pump moves the whole list
/// out under the lock and runs it outside, so a running callback may queue more (it runs next frame).
/// Both lists live for the queue's life and are only cleared.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly List<Action> _actions = new();
    private readonly List<Action> _currentActions = new();

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_actions) _actions.Add(action);
    }

    public int PendingCount
    {
        get { lock (_actions) return _actions.Count; }
    }

    /// <summary>
    /// Runs what was queued before this call, in order. A throwing callback is logged and the rest of
    /// the batch still runs: they carry download results and update states, and one faulty callback
    /// must not hang a pass.
    /// </summary>
    public void Pump()
    {
        lock (_actions)
        {
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }
        try
        {
            foreach (var action in _currentActions)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Quaysong.Framework.Scripting.ScriptErrors.ReportFailure(e, "main-thread callback");
                }
            }
        }
        finally
        {
            _currentActions.Clear();
        }
    }

    public void Clear()
    {
        lock (_actions) _actions.Clear();
    }
}
