using System.Collections;
using Quaysong.Engine.Tasks;

namespace Quaysong.Engine;

/// <summary>
/// A behaviour with engine notifications. Override only what is needed: the engine calls
/// per-frame methods only on types that override them.
/// </summary>
public abstract class ScriptBehaviour : Behaviour
{
    internal bool AwakeCalled;
    internal bool StartCalled;
    internal bool EnabledNotified;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a task; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !gameObject.activeInHierarchy)
            throw new InvalidOperationException($"Coroutine cannot be started on {name}: the object is inactive or destroyed.");
        return Runtime.EngineState.Current.Tasks.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this) Runtime.EngineState.Current.Tasks.Stop(routine);
    }

    public void StopCoroutine(IEnumerator routine) => Runtime.EngineState.Current.Tasks.Stop(this, routine);

    public void StopAllCoroutines() => Runtime.EngineState.Current.Tasks.StopAll(this);
}
