using GameCore;

/// <summary>One step of an <see cref="ActionSequence"/>.</summary>
public abstract class ActionNode
{
    /// <summary>True when the step is complete and the chain may move on.</summary>
    public abstract bool Update(ActionSequence actionSequence);

    /// <summary>Returns the node to its pool.</summary>
    public abstract void Release();
}

/// <summary>Waits until the chain's time axis has passed <see cref="interval"/> seconds, then takes them off it.</summary>
public sealed class ActionNodeInterval : ActionNode
{
    private static readonly ActionCustom.ObjectPool<ActionNodeInterval> opNodeInterval = new(64);
    private static bool s_reported;

    public float interval;

    public static ActionNodeInterval Get(float interval) => opNodeInterval.Get().SetInterval(interval);

    /// <summary>
    /// Sets the wait; a negative, infinite or NaN one counts as 0 (logged once), as it could never
    /// complete, or would grow the time axis without end.
    /// </summary>
    public ActionNodeInterval SetInterval(float interval)
    {
        if (!float.IsFinite(interval) || interval < 0f)
        {
            if (!s_reported)
            {
                s_reported = true;
                BaseLogger.LogError("ActionSequence: an interval of " + interval + " s is not a finite number of seconds, 0 or more; it counts as 0.");
            }
            interval = 0f;
        }
        this.interval = interval;
        return this;
    }

    public override bool Update(ActionSequence actionSequence)
    {
        if (actionSequence.timeAxis > interval)
        {
            actionSequence.UpdateTimeAxis(interval);
            return true;
        }
        return false;
    }

    public override void Release() => opNodeInterval.Release(this);
}

/// <summary>Runs its callback (the parameterless one, or the one that takes the chain's passes so far) and completes.</summary>
public sealed class ActionNodeAction : ActionNode
{
    private static readonly ActionCustom.ObjectPool<ActionNodeAction> opNodeAction = new(64);

    public Action? action;
    public Action<int>? actionLoop;

    public static ActionNodeAction Get(Action? action) => opNodeAction.Get().SetAction(action);

    public static ActionNodeAction Get(Action<int>? actionLoop) => opNodeAction.Get().SetAction(actionLoop);

    public ActionNodeAction SetAction(Action? action)
    {
        this.action = action;
        actionLoop = null;
        return this;
    }

    public ActionNodeAction SetAction(Action<int>? actionLoop)
    {
        action = null;
        this.actionLoop = actionLoop;
        return this;
    }

    public override bool Update(ActionSequence actionSequence)
    {
        if (action is not null) action();
        else actionLoop?.Invoke(actionSequence.cycles);
        return true;
    }

    public override void Release()
    {
        action = null;
        actionLoop = null;
        opNodeAction.Release(this);
    }
}

/// <summary>Completes on the first frame its condition holds (no condition: at once).</summary>
public sealed class ActionNodeCondition : ActionNode
{
    private static readonly ActionCustom.ObjectPool<ActionNodeCondition> opNodeCondition = new(64);

    public Func<bool>? condition;

    public static ActionNodeCondition Get(Func<bool>? condition) => opNodeCondition.Get().SetCondition(condition);

    public ActionNodeCondition SetCondition(Func<bool>? condition)
    {
        this.condition = condition;
        return this;
    }

    public override bool Update(ActionSequence actionSequence) => condition?.Invoke() ?? true;

    public override void Release()
    {
        condition = null;
        opNodeCondition.Release(this);
    }
}
