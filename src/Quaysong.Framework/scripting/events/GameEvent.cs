using GameCore;

namespace GameLogic;

/// <summary>A handler of a named event; receives the dispatch's argument array.</summary>
public delegate void GameEventHandler(object?[]? args);

/// <summary>One pending deferred delivery.</summary>
public sealed class GameEventInfo
{
    public GameEventHandler eventHandler;
    public object?[]? args;

    public GameEventInfo(GameEventHandler eventHandler, object?[]? args)
    {
        this.eventHandler = eventHandler;
        this.args = args;
    }
}

/// <summary>
/// A bus of named events: ordered handler lists (a handler at most once per type), at most one
/// one-time handler per type, and a deferred queue delivered by <see cref="UpdateEvent"/>.
/// Main thread only.
/// </summary>
public class GameEvent
{
    private Dictionary<string, List<GameEventHandler>?>? mEventDic = new();
    private Dictionary<string, GameEventHandler>? mUseOnceEventDic = new();
    private Queue<GameEventInfo>? mAsyncEventList = new();

    public static GameEvent New() => new();

    public void AddEvent(string type, GameEventHandler handler, bool isUseOnce)
    {
        var events = Events;
        if (!events.TryGetValue(type, out var list) || list is null)
        {
            list = new List<GameEventHandler>();
            events[type] = list;
        }
        if (list.Contains(handler)) return;
        list.Add(handler);
        if (isUseOnce && !UseOnce.ContainsKey(type)) UseOnce[type] = handler;
    }

    public void RemoveEvent(string type, GameEventHandler handler)
    {
        if (Events.TryGetValue(type, out var list)) list?.Remove(handler);
        if (UseOnce.TryGetValue(type, out var once) && once == handler) UseOnce.Remove(type);
    }

    public void RemoveEvent(string type)
    {
        Events.Remove(type);
        UseOnce.Remove(type);
    }

    /// <summary>Forgets every handler; the deferred queue is kept.</summary>
    public void RemoveEvent()
    {
        Events.Clear();
        UseOnce.Clear();
    }

    public bool HasEvent(string type) => Events.ContainsKey(type);

    public void DispatchEvent(string type, params object?[]? args) => Deliver(type, args, deferred: false);

    public void DispatchAsyncEvent(string type, params object?[]? args) => Deliver(type, args, deferred: true);

    /// <summary>Delivers what was queued before this call, in order; later entries wait for the next call.</summary>
    public void UpdateEvent()
    {
        var queue = Queue;
        for (int n = queue.Count; n > 0 && queue.Count > 0; n--)
        {
            var entry = queue.Dequeue();
            entry.eventHandler(entry.args);
        }
    }

    public void Dispose()
    {
        mEventDic?.Clear();
        mUseOnceEventDic?.Clear();
        mAsyncEventList?.Clear();
        mEventDic = null;
        mUseOnceEventDic = null;
        mAsyncEventList = null;
    }

    private void Deliver(string type, object?[]? args, bool deferred)
    {
        if (!Events.TryGetValue(type, out var list) || list is null || list.Count == 0) return;
        // Handlers may add or remove handlers while they run; walk a snapshot.
        var snapshot = ListPool<GameEventHandler>.Get();
        snapshot.AddRange(list);
        try
        {
            foreach (var handler in snapshot)
            {
                if (deferred) Queue.Enqueue(new GameEventInfo(handler, args));
                else handler(args);
                if (UseOnce.TryGetValue(type, out var once) && once == handler) RemoveEvent(type, handler);
            }
        }
        finally
        {
            ListPool<GameEventHandler>.Release(snapshot);
        }
    }

    private Dictionary<string, List<GameEventHandler>?> Events => mEventDic ?? throw Disposed();
    private Dictionary<string, GameEventHandler> UseOnce => mUseOnceEventDic ?? throw Disposed();
    private Queue<GameEventInfo> Queue => mAsyncEventList ?? throw Disposed();

    private ObjectDisposedException Disposed() => new(GetType().Name);
}
