using GameCore;

namespace GameLogic;

/// <summary>
/// A multicast callback whose registrations are swapped in whole by compare-and-swap, retried until
/// they succeed: registering from several threads at once loses none. Invocation reads one snapshot.
/// </summary>
public sealed class LockFreeHandlers<T>
{
    private Action<T>? _handlers;

    public Action<T>? Current => Volatile.Read(ref _handlers);

    public bool IsEmpty => Volatile.Read(ref _handlers) is null;

    public void Add(Action<T>? handler)
    {
        if (handler is null) return;
        Action<T>? seen, wanted;
        do
        {
            seen = Volatile.Read(ref _handlers);
            wanted = (Action<T>?)Delegate.Combine(seen, handler);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref _handlers, wanted, seen), seen));
    }

    public void Remove(Action<T>? handler)
    {
        if (handler is null) return;
        Action<T>? seen, wanted;
        do
        {
            seen = Volatile.Read(ref _handlers);
            wanted = (Action<T>?)Delegate.Remove(seen, handler);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref _handlers, wanted, seen), seen));
    }

    /// <summary>
    /// Calls the handlers in order with the message. A handler that throws stops the rest; the error is
    /// logged as "Failed to parse network message : {0}" and false returned. Nothing registered, or no
    /// message: true (the message counts as consumed).
    /// </summary>
    public bool Dispatch(T? data)
    {
        var handlers = Volatile.Read(ref _handlers);
        if (data is null || handlers is null) return true;
        try
        {
            handlers(data);
            return true;
        }
        catch (Exception e)
        {
            BaseLogger.LogErrorFormat("Failed to parse network message : {0}", e.Message);
            return false;
        }
    }
}
