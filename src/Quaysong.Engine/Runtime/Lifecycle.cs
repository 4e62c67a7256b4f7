/*
 * Drives script behaviours through Awake, OnEnable, OnDisable and OnDestroy, and keeps the
 * BehaviourLists in step. Adding, activating and enabling meet in AwakeAndEnable, while disabling,
 * deactivating and destroying meet in Disable. The flags AwakeCalled and EnabledNotified keep
 * repeated calls from notifying twice. Start is not called here: the host runs it later from
 * PendingStart. Callbacks may change the tree, so the walks go over array copies and state is
 * checked again after a callback.
 */
namespace Quaysong.Engine.Runtime;

/// <summary>
/// The creation, enable, disable and destruction notifications. An exception thrown by one
/// component is logged and never stops the others or the frame.
/// </summary>
internal static class Lifecycle
{
    private static BehaviourLists Lists => EngineState.Current.Behaviours;

    internal static void Guard(ScriptBehaviour b, Action<ScriptBehaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Debug.LogException(e, b); }
    }

    internal static void OnComponentAdded(Component c)
    {
        if (c is not ScriptBehaviour b) return;
        if (!c.gameObject.activeInHierarchy) return;
        AwakeAndEnable(b);
    }

    private static void AwakeAndEnable(ScriptBehaviour b)
    {
        if (!b.AwakeCalled)
        {
            // Set before the call, so an Awake that throws or re-enters is not run a second time.
            b.AwakeCalled = true;
            Lists.Awake.Add(b);
            Guard(b, static x => x.Awake());
        }
        // Awake may have destroyed the component or deactivated its object, in which case OnEnable
        // must not follow.
        if (b.IsDestroyed || !b.gameObject.activeInHierarchy) return;
        if (b.enabled && !b.EnabledNotified)
        {
            b.EnabledNotified = true;
            Guard(b, static x => x.OnEnable());
            // A Disable that ran inside OnEnable has cleared the flag; registering anyway would
            // leave a disabled behaviour in the lists.
            if (!b.IsDestroyed && b.EnabledNotified) Lists.Register(b);
        }
    }

    private static void Disable(ScriptBehaviour b)
    {
        // Pairs each OnDisable with an earlier OnEnable: a behaviour that was never enabled gets
        // neither.
        if (!b.EnabledNotified) return;
        b.EnabledNotified = false;
        Lists.Unregister(b);
        Guard(b, static x => x.OnDisable());
    }

    /// <summary>Runs creation notifications for components instanced without them, in tree order.</summary>
    internal static void AwakeTree(GameObject root)
    {
        if (!root.activeInHierarchy) return;
        Activate(root);
    }

    internal static void Activate(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        foreach (var c in go.Components.ToArray())
            if (c is ScriptBehaviour b && !b.IsDestroyed) AwakeAndEnable(b);
        // A child that is switched off itself keeps its whole subtree asleep until it is activated
        // in its own right.
        foreach (var child in go.transform.Children.ToArray())
            if (child.gameObject.activeSelf && !child.IsDestroyed) Activate(child.gameObject);
    }

    internal static void Deactivate(GameObject go, bool selfAlreadyInactive = true)
    {
        foreach (var c in go.Components.ToArray())
            if (c is ScriptBehaviour b)
            {
                Disable(b);
                // Runs for disabled behaviours too, since their tasks may still be going; Disable
                // alone leaves tasks running, as OnEnabledChanged shows.
                EngineState.Current.Tasks.StopAll(b);
            }
        foreach (var child in go.transform.Children.ToArray())
            if (child.gameObject.activeSelf) Deactivate(child.gameObject);
    }

    internal static void OnEnabledChanged(Behaviour behaviour)
    {
        if (behaviour is not ScriptBehaviour b || !b.gameObject.activeInHierarchy) return;
        // Enabling may be what triggers Awake, for a behaviour that has not had it yet.
        if (b.enabled) AwakeAndEnable(b);
        else Disable(b);
    }

    internal static void DestroyTree(GameObject go)
    {
        if (go.IsDestroyPending && go.IsDestroyed) return;
        // Children go before the object's own components, so a parent's OnDestroy runs after its
        // children were told to go.
        foreach (var child in go.transform.Children.ToArray())
            child.gameObject.DestroyNow();
        // The transform is left out because detaching from the parent still needs it; it is marked
        // destroyed last.
        foreach (var c in go.Components.ToArray())
            if (c is not Transform) TearDown(c);
        go.transform.DetachFromParentForDestroy();
        EngineState.Current.Scenes.ReleaseRoot(go);
        go.transform.MarkDestroyed();
    }

    internal static void DestroyComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
        TearDown(c);
        c.gameObject.RemoveComponent(c);
    }

    private static void TearDown(Component c)
    {
        if (c is ScriptBehaviour b)
        {
            Disable(b);
            EngineState.Current.Tasks.StopAll(b);
            // A behaviour whose object was never active had no Awake, so it gets no OnDestroy
            // either.
            if (b.AwakeCalled) Guard(b, static x => x.OnDestroy());
            Lists.Awake.Remove(b);
        }
        if (c is IDestroyNotified n)
        {
            try { n.OnComponentDestroyed(); }
            catch (Exception e) { Debug.LogException(e, c); }
        }
        // Comes after the callbacks, and is reached even when one throws, because their exceptions
        // are caught above.
        c.MarkDestroyed();
    }
}

/// <summary>Engine components that are not behaviours but must release something when destroyed.</summary>
public interface IDestroyNotified
{
    void OnComponentDestroyed();
}
