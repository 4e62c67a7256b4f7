/// <summary>The kind of an animator event, for the authoring side; dispatch does not depend on it.</summary>
public enum AnimatorEventType
{
    Effect = 0,
    CameraShake = 1,
    Msg = 2,
}

/// <summary>One timed event of an animator state: at <see cref="normalizedTime"/> of the state, the global script function <see cref="msgFunction"/> is called with <see cref="msgParams"/>.</summary>
[Serializable]
public class MsgEvent
{
    public string? msgFunction;
    public string? msgParams;
    public AnimatorEventType type = AnimatorEventType.Msg;
    public string name = "";
    /// <summary>The animator layer it belongs to; −1 = any layer.</summary>
    public int layer = -1;
    /// <summary>Where in the state it fires, as a fraction of the state's length.</summary>
    public float normalizedTime;

    /// <summary>Same layer, kind, name, function, argument and time (times equal to the smallest float step).</summary>
    public bool IsEquals(object? obj) =>
        obj is MsgEvent other
        && other.layer == layer
        && other.type == type
        && string.Equals(other.name, name, StringComparison.Ordinal)
        && string.Equals(other.msgFunction, msgFunction, StringComparison.Ordinal)
        && string.Equals(other.msgParams, msgParams, StringComparison.Ordinal)
        && MathF.Abs(other.normalizedTime - normalizedTime) <= float.Epsilon;
}

/// <summary>The events of one animator state, by the state's full-path hash, in authoring order.</summary>
[Serializable]
public class EventDataDic
{
    public int stateHash;
    public List<MsgEvent> eventList = new();

    public EventDataDic() { }

    public EventDataDic(int stateHash) => this.stateHash = stateHash;
}

/// <summary>Where a layer's state stood at the handler's last update.</summary>
public class LayerRuntime
{
    public int stateNameHash;
    public float stateNormalizedTime = -0.000001f;
    public float stateLength = 1f;
    public bool stateLoop;
}
