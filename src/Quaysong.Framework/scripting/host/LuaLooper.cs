using Quaysong.Engine;
using Quaysong.Framework.Scripting;

namespace GameLogic;

/// <summary>
/// The per-frame driver: fires the scripts' event objects "UpdateBeat" (frame and unscaled frame
/// durations), "LateUpdateBeat" (then one incremental garbage-collection step) and
/// "FixedUpdateBeat" (fixed step duration). The events are read once, when the state is given.
/// </summary>
public sealed class LuaLooper : ScriptBehaviour
{
    private LuaState? _state;
    private LuaTable? _update, _lateUpdate, _fixedUpdate;

    public LuaTable? UpdateEvent => _update;
    public LuaTable? LateUpdateEvent => _lateUpdate;
    public LuaTable? FixedUpdateEvent => _fixedUpdate;

    public LuaState? luaState
    {
        get => _state;
        set
        {
            Release();
            _state = value;
            if (value is null || value.IsDisposed) return;
            _update = GetEvent(value, "UpdateBeat");
            _lateUpdate = GetEvent(value, "LateUpdateBeat");
            _fixedUpdate = GetEvent(value, "FixedUpdateBeat");
        }
    }

    private static LuaTable? GetEvent(LuaState state, string name) => state.GetValue(name) as LuaTable;

    private bool Usable => _state is { IsDisposed: false };

    protected override void Update()
    {
        if (!Usable || _update is null) return;
        Fire(_update, static e => e.CallSelf(Time.deltaTime, Time.unscaledDeltaTime), "UpdateBeat");
    }

    protected override void LateUpdate()
    {
        if (!Usable) return;
        if (_lateUpdate is not null) Fire(_lateUpdate, static e => e.CallSelf(), "LateUpdateBeat");
        if (Usable) _state!.StepGC();
    }

    protected override void FixedUpdate()
    {
        if (!Usable || _fixedUpdate is null) return;
        Fire(_fixedUpdate, static e => e.CallSelf(Time.fixedDeltaTime), "FixedUpdateBeat");
    }

    // A script error in a beat is logged; the frame loop goes on.
    private static void Fire(LuaTable e, Action<LuaTable> call, string name)
    {
        try
        {
            call(e);
        }
        catch (LuaException ex)
        {
            ScriptErrors.Report(ex, name);
        }
    }

    /// <summary>Forgets the events and the state (the host is being torn down).</summary>
    public void Release()
    {
        _update?.Dispose();
        _lateUpdate?.Dispose();
        _fixedUpdate?.Dispose();
        _update = _lateUpdate = _fixedUpdate = null;
        _state = null;
    }

    protected override void OnDestroy() => Release();
}
