namespace Quaysong.Tools.GameServe.Faults;

/// <summary>
/// The fault rule in force, switchable while the server runs; every connection reads it for each
/// frame, so a change reaches the connections already open.
/// </summary>
public sealed class GameFaultSwitches
{
    private readonly object _gate = new();
    private GameFaultRule? _rule;
    private int _remaining;

    public GameFaultRule? Current
    {
        get { lock (_gate) return _rule; }
    }

    public void Set(GameFaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        lock (_gate)
        {
            _rule = rule;
            _remaining = rule.Times ?? int.MaxValue;
        }
    }

    public void Clear()
    {
        lock (_gate) _rule = null;
    }

    /// <summary>
    /// Counts one firing of a one-shot fault of <paramref name="rule"/>; false when that rule is no
    /// longer in force (cleared, replaced, or its times used up by another connection).
    /// </summary>
    public bool TryFire(GameFaultRule rule)
    {
        lock (_gate)
        {
            if (!ReferenceEquals(_rule, rule) || _remaining <= 0) return false;
            if (--_remaining == 0) _rule = null;
            return true;
        }
    }
}
