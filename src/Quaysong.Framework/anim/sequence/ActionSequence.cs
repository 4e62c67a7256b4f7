using Quaysong.Engine;

/// <summary>
/// A chain of timed steps (waits, calls, conditions), repeated <see cref="loopTime"/> extra times,
/// advanced once a frame by <see cref="ActionSequenceSystem"/>. At most one step completes per
/// frame. A chain bound to an owner ends when the owner is destroyed. Chains and their steps are
/// recycled: do not keep a chain after it has finished.
/// </summary>
public sealed class ActionSequence
{
    private static readonly ActionCustom.ObjectPool<ActionSequence> opSequences = new(64);

    public readonly List<ActionNode> nodes = new(8);
    public int curNodeIndex;
    public float timeAxis;
    public Component? id;
    public bool isWithoutID;
    /// <summary>Extra passes after the first: −1 or less endless, 0 one pass, n n + 1 passes.</summary>
    public int loopTime;
    public int cycles;
    public bool isFinshed;

    public ActionSequence Interval(float interval)
    {
        nodes.Add(ActionNodeInterval.Get(interval));
        return this;
    }

    // Scripts reach the int form: a script function that takes no pass ignores it.
    [Quaysong.Framework.Scripting.LuaIgnore]
    public ActionSequence Action(Action? action)
    {
        nodes.Add(ActionNodeAction.Get(action));
        return this;
    }

    public ActionSequence Action(Action<int>? actionLoop)
    {
        nodes.Add(ActionNodeAction.Get(actionLoop));
        return this;
    }

    public ActionSequence Condition(Func<bool>? condition)
    {
        nodes.Add(ActionNodeCondition.Get(condition));
        return this;
    }

    /// <summary>Runs <paramref name="loopTime"/> passes in all (0 and 1: one; −1: endless).</summary>
    public ActionSequence Loop(int loopTime)
    {
        this.loopTime = loopTime > 0 ? loopTime - 1 : loopTime;
        return this;
    }

    public ActionSequence Start(Component? id)
    {
        Rewind();
        this.id = id;
        isWithoutID = false;
        return this;
    }

    public ActionSequence Start()
    {
        Rewind();
        isWithoutID = true;
        return this;
    }

    private void Rewind()
    {
        curNodeIndex = 0;
        timeAxis = 0f;
        cycles = 0;
        isFinshed = false;
    }

    public ActionSequence Stop()
    {
        id = null;
        isFinshed = true;
        loopTime = 0;
        cycles = 0;
        return this;
    }

    public ActionSequence Restart()
    {
        curNodeIndex = 0;
        timeAxis = 0f;
        cycles++;
        return this;
    }

    public void UpdateTimeAxis(float interval) => timeAxis -= interval;

    public static ActionSequence GetInstance(Component? component)
    {
        var s = Fresh();
        s.id = component;
        s.isWithoutID = false;
        return s;
    }

    public static ActionSequence GetInstance()
    {
        var s = Fresh();
        s.id = null;
        s.isWithoutID = true;
        return s;
    }

    // A recycled chain never inherits a loop count, owner or position from its last use.
    private static ActionSequence Fresh()
    {
        var s = opSequences.Get();
        s.Rewind();
        s.loopTime = 0;
        return s;
    }

    public void Update(float deltaTime)
    {
        if (isFinshed) return;
        if ((isWithoutID || EngineObject.IsAlive(id)) && nodes.Count > 0)
        {
            timeAxis += deltaTime;
            if (!nodes[curNodeIndex].Update(this)) return;
            // The step may have stopped or rebuilt the chain.
            if (isFinshed) return;
            curNodeIndex++;
            if (curNodeIndex < nodes.Count) return;
            if (loopTime < 0 || cycles < loopTime)
            {
                cycles++;
                curNodeIndex = 0;
                timeAxis = 0f;
                return;
            }
        }
        isFinshed = true;
    }

    /// <summary>Back to the pool with its steps.</summary>
    public void Release()
    {
        cycles = 0;
        id = null;
        opSequences.Release(this);
        for (int i = 0; i < nodes.Count; i++) nodes[i].Release();
        nodes.Clear();
    }
}
