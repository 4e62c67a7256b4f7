namespace GameLogic;

/// <summary>Handles one kind of incoming network message.</summary>
public abstract class IDispatcher
{
    /// <summary>Runs the handlers with the message body; false when one of them raised an error.</summary>
    public abstract bool Process(ByteBuffer? data);
}

/// <summary>
/// A multicast handler of message bodies. Registration swaps the whole handler list by
/// compare-and-swap, so it is safe from any thread; <see cref="Process"/> runs on the main thread.
/// A handler that raises is logged ("Failed to parse network message : …", with the script's
/// position) and the handlers after it are not run for that message.
/// </summary>
public sealed class SimpleDispatcher : IDispatcher
{
    private readonly LockFreeHandlers<ByteBuffer> _handlers = new();

    public SimpleDispatcher() { }

    public SimpleDispatcher(Action<ByteBuffer>? handler) => _handlers.Add(handler);

    public event Action<ByteBuffer>? processor
    {
        add => _handlers.Add(value);
        remove => _handlers.Remove(value);
    }

    public bool HasHandlers => !_handlers.IsEmpty;

    public override bool Process(ByteBuffer? data) => _handlers.Dispatch(data);
}
