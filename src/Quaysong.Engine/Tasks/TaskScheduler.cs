/*
 * Runs each coroutine synchronously until it yields a wait, then parks it in the list that matches
 * the wait. Start begins a task at once through Advance. The three Resume methods later walk their
 * lists and pass ready tasks back to Advance, which parks or finishes them again. The owner
 * dictionary holds the running tasks so they can be stopped singly or per owner. Stopping only
 * marks a task finished, and a list it was parked in drops it when next walked.
 */
using System.Collections;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tasks;

/// <summary>
/// Resumes tasks at the points of the frame their waits name: after the fixed step, after the
/// per-frame updates, and at the end of the frame.
/// </summary>
internal sealed class TaskScheduler
{
    private List<Coroutine> _frame = new();
    /// <summary>
    /// Receives waits while the other list is walked, so a task that yields again is not visited
    /// twice in one pass.
    /// </summary>
    private List<Coroutine> _frameNext = new();
    private List<Coroutine> _fixed = new();
    private List<Coroutine> _endOfFrame = new();
    /// <summary>
    /// Owners are matched by identity, and an entry goes when its last task finishes.
    /// </summary>
    private readonly Dictionary<ScriptBehaviour, List<Coroutine>> _byOwner = new(ReferenceEqualityComparer.Instance);

    public int RunningCount { get; private set; }

    /// <summary>
    /// Runs the routine up to its first wait before returning, so the returned task may already be
    /// finished. It is registered and counted first because Advance can call Finish, which undoes
    /// both.
    /// </summary>
    public Coroutine Start(ScriptBehaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!_byOwner.TryGetValue(owner, out var list)) _byOwner[owner] = list = new List<Coroutine>(2);
        list.Add(co);
        RunningCount++;
        Advance(co);
        return co;
    }

    /// <summary>
    /// Matches only the routine given to Start, not one nested inside it. The copy is needed
    /// because Finish removes from the list being walked.
    /// </summary>
    public void Stop(ScriptBehaviour owner, IEnumerator routine)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        foreach (var co in list.ToArray())
            if (co.Routine == routine) Finish(co);
    }

    /// <summary>Stops one task and forgets it, so a long-lived owner does not collect stopped tasks.</summary>
    public void Stop(Coroutine co) => Finish(co);

    public void StopAll(ScriptBehaviour owner)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        foreach (var co in list.ToArray()) Finish(co);
    }

    private void Finish(Coroutine co)
    {
        // Keeps a second stop from lowering RunningCount twice.
        if (co.Finished) return;
        co.Stop();
        RunningCount--;
        if (_byOwner.TryGetValue(co.Owner, out var list))
        {
            list.Remove(co);
            if (list.Count == 0) _byOwner.Remove(co.Owner);
        }
    }

    /// <summary>Runs the task until it waits; files it under the list its wait belongs to.</summary>
    private void Advance(Coroutine co)
    {
        var time = EngineState.Current.Time;
        while (!co.Finished)
        {
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception in a nested iterator ends the whole task; the outer iterators are
                // not resumed.
                Debug.LogException(e, co.Owner);
                Finish(co);
                return;
            }
            // The routine may have stopped its own task while it ran, so its yielded value must
            // not be filed.
            if (co.Finished) return;
            if (!moved)
            {
                // A finished nested iterator hands control back to the one that yielded it,
                // without losing a frame.
                co.Stack.Pop();
                if (co.Stack.Count == 0) { Finish(co); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.Waiting = null;
                    co.QueuedFrame = time.FrameCount;
                    _frameNext.Add(co);
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitSeconds w:
                    co.Waiting = w;
                    co.Realtime = false;
                    // At time 10 a wait of 0.5 resumes in the first frame pass whose time is at
                    // least 10.5.
                    co.ResumeAt = time.Time + w.Seconds;
                    _frameNext.Add(co);
                    return;
                case WaitRealSeconds w:
                    co.Waiting = w;
                    co.Realtime = true;
                    co.ResumeAt = time.Realtime + w.Seconds;
                    _frameNext.Add(co);
                    return;
                case WaitFrameEnd:
                    co.Waiting = null;
                    _endOfFrame.Add(co);
                    return;
                case WaitPhysicsStep:
                    co.Waiting = null;
                    _fixed.Add(co);
                    return;
                case Coroutine other:
                    // Nothing is left to wait for, so the task carries on in the same call.
                    if (other.Finished) continue;
                    co.Waiting = other;
                    _frameNext.Add(co);
                    return;
                case PolledWait c:
                    if (!c.isWaiting) continue;
                    co.Waiting = c;
                    _frameNext.Add(co);
                    return;
                default:
                    // Any other value waits one frame, as a plain yield does.
                    co.Waiting = null;
                    co.QueuedFrame = time.FrameCount;
                    _frameNext.Add(co);
                    return;
            }
        }
    }

    /// <summary>
    /// A plain yield made in frame 7 holds while FrameCount is 7 and ends at 8, even if the frame
    /// pass of 7 comes after the yield.
    /// </summary>
    private static bool StillWaiting(Coroutine co, TimeState time) => co.Waiting switch
    {
        null => co.QueuedFrame >= time.FrameCount,
        WaitSeconds => time.Time < co.ResumeAt,
        WaitRealSeconds => time.Realtime < co.ResumeAt,
        Coroutine other => !other.Finished,
        PolledWait c => SafeKeepWaiting(c, co),
        _ => false,
    };

    private static bool SafeKeepWaiting(PolledWait c, Coroutine co)
    {
        // A condition that throws is logged and counts as over, so the task resumes.
        try { return c.isWaiting; }
        catch (Exception e) { Debug.LogException(e, co.Owner); return false; }
    }

    /// <summary>Frame waits: called once per frame after the per-frame updates.</summary>
    public void ResumeFrameWaiters()
    {
        var time = EngineState.Current.Time;
        (_frame, _frameNext) = (_frameNext, _frame);
        _frameNext.Clear();
        var list = _frame;
        for (int i = 0; i < list.Count; i++)
        {
            var co = list[i];
            // Stopped tasks leave the lists here, since neither list gets them back.
            if (co.Finished) continue;
            if (StillWaiting(co, time)) _frameNext.Add(co);
            else { co.Waiting = null; Advance(co); }
        }
        list.Clear();
    }

    public void ResumeFixed() => ResumeAll(ref _fixed);

    public void ResumeEndOfFrame() => ResumeAll(ref _endOfFrame);

    private void ResumeAll(ref List<Coroutine> bucket)
    {
        if (bucket.Count == 0) return;
        var list = bucket;
        // The new list takes tasks that yield the same wait again; they run at the next call, and
        // the list being enumerated stays unchanged.
        bucket = new List<Coroutine>();
        foreach (var co in list)
            if (!co.Finished) Advance(co);
    }
}
