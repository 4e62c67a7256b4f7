namespace Quaysong.Engine;

/// <summary>Base of the values a task may yield to wait.</summary>
public abstract class TaskWait;

/// <summary>Waits the given seconds of game time (scaled by the time scale).</summary>
public sealed class WaitSeconds(float seconds) : TaskWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : TaskWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after everything of the frame has been drawn.</summary>
public sealed class WaitFrameEnd : TaskWait;

/// <summary>Resumes right after the next fixed step.</summary>
public sealed class WaitPhysicsStep : TaskWait;

/// <summary>A wait that is asked every frame whether it still holds.</summary>
public abstract class PolledWait : TaskWait
{
    public abstract bool isWaiting { get; }
}

public sealed class WaitUntilTrue(Func<bool> predicate) : PolledWait
{
    public override bool isWaiting => !predicate();
}

public sealed class WaitWhileTrue(Func<bool> predicate) : PolledWait
{
    public override bool isWaiting => predicate();
}

/// <summary>Work that finishes later (bundle opens, web requests); a task can yield it.</summary>
public class PendingOperation : PolledWait
{
    private Action<PendingOperation>? _completed;

    public bool isDone { get; private set; }
    public float progress { get; protected set; }
    public int priority { get; set; }
    public bool allowSceneActivation { get; set; } = true;

    public override bool isWaiting => !isDone;

    /// <summary>Raised on the main thread when the operation finishes; a listener added afterwards is called at once.</summary>
    public event Action<PendingOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="completed"/>; call on the main thread.</summary>
    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (Action<PendingOperation> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
