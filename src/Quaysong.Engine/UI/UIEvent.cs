namespace Quaysong.Engine.UI;

/// <summary>
/// The listener list behind a widget's event (click, value changed, end edit...). Listeners
/// run in the order they were added; one that throws is logged and the rest still run. Adding
/// or removing during an invoke takes effect from the next invoke.
/// </summary>
public abstract class UIEventBase<TDelegate> where TDelegate : Delegate
{
    private TDelegate[] _listeners = [];

    /// <summary>How many listeners are attached.</summary>
    public int listenerCount => _listeners.Length;

    public int GetListenerCount() => _listeners.Length;

    public void AddListener(TDelegate call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var next = new TDelegate[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = call;
        _listeners = next;
    }

    /// <summary>Removes the last-added listener equal to <paramref name="call"/>.</summary>
    public void RemoveListener(TDelegate call)
    {
        var current = _listeners;
        for (int i = current.Length - 1; i >= 0; i--)
        {
            if (!current[i].Equals(call)) continue;
            var next = new TDelegate[current.Length - 1];
            Array.Copy(current, 0, next, 0, i);
            Array.Copy(current, i + 1, next, i, current.Length - i - 1);
            _listeners = next;
            return;
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    protected TDelegate[] Snapshot => _listeners;

    protected static void Report(Exception e, Delegate d) =>
        Debug.LogException(e, d.Target as EngineObject);
}

/// <summary>An event without arguments.</summary>
public class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot)
        {
            try { l(); }
            catch (Exception e) { Report(e, l); }
        }
    }
}

/// <summary>An event with one argument (a value, a text, a state).</summary>
public class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T arg)
    {
        foreach (var l in Snapshot)
        {
            try { l(arg); }
            catch (Exception e) { Report(e, l); }
        }
    }
}

/// <summary>An event with two arguments.</summary>
public class UIEvent<T0, T1> : UIEventBase<Action<T0, T1>>
{
    public void Invoke(T0 a, T1 b)
    {
        foreach (var l in Snapshot)
        {
            try { l(a, b); }
            catch (Exception e) { Report(e, l); }
        }
    }
}
