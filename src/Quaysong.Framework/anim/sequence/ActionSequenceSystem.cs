using GameCore;
using Quaysong.Engine;

/// <summary>
/// The one scheduler of action chains: advances every running chain once a frame by the frame's
/// game time (a time scale of 0 freezes them) and recycles the finished ones. It lives on its own
/// object, made on first use, that survives scene loads.
/// </summary>
public sealed class ActionSequenceSystem : SingletonMono<ActionSequenceSystem>
{
    public readonly List<ActionSequence> listSequence = new(64);

    private static ActionSequence Listed(ActionSequence sequence)
    {
        instance.listSequence.Add(sequence);
        return sequence;
    }

    public static ActionSequence GetSequence(Component? component) => Listed(ActionSequence.GetInstance(component));

    public static ActionSequence GetSequence() => Listed(ActionSequence.GetInstance());

    public static ActionSequence Sequence() => GetSequence();

    public static ActionSequence Delayer(float delay, Action? action) => GetSequence().Interval(delay).Action(action);

    // Scripts reach the int form: a script function that takes no pass ignores it.
    [Quaysong.Framework.Scripting.LuaIgnore]
    public static ActionSequence Looper(float interval, int loopTime, bool isActionAtStart, Action? action)
    {
        var s = GetSequence();
        if (isActionAtStart)
        {
            if (BaseLogger.isDebug) BaseLogger.Log("WWWWWWWWWWWWWWWWWWWWWWWWWWW isActionAtStart");
            s.Action(action).Interval(interval);
        }
        else
        {
            if (BaseLogger.isDebug) BaseLogger.Log("WWWWWWWWWWWWWWWWWWWWWWWWWWW isActionAtStart not");
            s.Interval(interval).Action(action);
        }
        return s.Loop(loopTime);
    }

    public static ActionSequence Looper(float interval, int loopTime, bool isActionAtStart, Action<int>? action)
    {
        var s = GetSequence();
        if (isActionAtStart) s.Action(action).Interval(interval);
        else s.Interval(interval).Action(action);
        return s.Loop(loopTime);
    }

    /// <summary>Stops every listed chain of <paramref name="id"/>; a null or destroyed owner stops the chains whose owner is gone, owner-less ones included.</summary>
    public void StopSequenceByID(Component? id)
    {
        for (int i = 0; i < listSequence.Count; i++)
        {
            var s = listSequence[i];
            if (s.id == id) s.Stop();
        }
    }

    public static void SetStopSequenceID(Component? id) => instance.StopSequenceByID(id);

    // Reused every frame: recycling allocates nothing.
    private readonly List<ActionSequence> _finished = new(64);

    protected override void Update()
    {
        float dt = Time.deltaTime;
        // By index: chains started by a callback during the pass run in it, with the same time.
        for (int i = 0; i < listSequence.Count; i++) listSequence[i].Update(dt);
        int kept = 0;
        for (int i = 0; i < listSequence.Count; i++)
        {
            var s = listSequence[i];
            if (s.isFinshed) _finished.Add(s);
            else listSequence[kept++] = s;
        }
        if (_finished.Count == 0) return;
        listSequence.RemoveRange(kept, listSequence.Count - kept);
        for (int i = 0; i < _finished.Count; i++) _finished[i].Release();
        _finished.Clear();
    }
}

/// <summary>The scheduler's chains bound to an owner component: they end when it is destroyed.</summary>
public static class ActionSequenceSystemEx
{
    public static ActionSequence Sequence(this Component id) => ActionSequenceSystem.GetSequence(id);

    public static void StopSequence(this Component id) => ActionSequenceSystem.SetStopSequenceID(id);

    public static ActionSequence Delayer(this Component id, float delay, Action? action) =>
        ActionSequenceSystem.GetSequence(id).Interval(delay).Action(action);

    public static ActionSequence Looper(this Component id, float interval, int loopTime, bool isActionAtStart, Action? action)
    {
        var s = ActionSequenceSystem.GetSequence(id);
        if (isActionAtStart) s.Action(action).Interval(interval);
        else s.Interval(interval).Action(action);
        return s.Loop(loopTime);
    }

    public static ActionSequence Looper(this Component id, float interval, int loopTime, bool isActionAtStart, Action<int>? action)
    {
        var s = ActionSequenceSystem.GetSequence(id);
        if (isActionAtStart) s.Action(action).Interval(interval);
        else s.Interval(interval).Action(action);
        return s.Loop(loopTime);
    }
}
