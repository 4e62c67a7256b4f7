using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Networking;

/// <summary>
/// The long-lived component that hosts the tasks of <see cref="WWWUtils"/>. It knows each task's
/// request, so stopping a task also stops its transfer, and no handler of a stopped task runs.
/// </summary>
public sealed class WWWManager : FerroxSingleton<WWWManager>
{
    private readonly Dictionary<Coroutine, WWWTask> _tasks = new(ReferenceEqualityComparer.Instance);

    /// <summary>One running request task and its request, while it has one.</summary>
    internal sealed class WWWTask
    {
        public WebRequest? Request;
        public bool Stopped;

        public void Stop()
        {
            Stopped = true;
            var r = Request;
            Request = null;
            r?.Dispose();
        }
    }

    internal Coroutine Run(Func<WWWTask, System.Collections.IEnumerator> body)
    {
        var task = new WWWTask();
        var co = StartCoroutine(Track(task, body(task)));
        if (co.IsRunning) _tasks[co] = task;
        return co;
    }

    private System.Collections.IEnumerator Track(WWWTask task, System.Collections.IEnumerator inner)
    {
        try
        {
            yield return inner;
        }
        finally
        {
            task.Request?.Dispose();
            task.Request = null;
            Forget(task);
        }
    }

    private void Forget(WWWTask task)
    {
        foreach (var (co, t) in _tasks)
        {
            if (!ReferenceEquals(t, task)) continue;
            _tasks.Remove(co);
            break;
        }
    }

    public int RunningCount
    {
        get
        {
            _tasks.Keys.Where(c => !c.IsRunning).ToList().ForEach(c => _tasks.Remove(c));
            return _tasks.Count;
        }
    }

    internal void Stop(Coroutine? co)
    {
        if (co is null) return;
        if (_tasks.Remove(co, out var task)) task.Stop();
        StopCoroutine(co);
    }

    internal void StopAll()
    {
        foreach (var task in _tasks.Values) task.Stop();
        _tasks.Clear();
        StopAllCoroutines();
    }

    protected override void OnDestroy() => StopAll();
}
