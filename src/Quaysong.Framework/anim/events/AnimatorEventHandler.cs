using GameCore;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Animation;

/// <summary>
/// Watches every layer of the animator on its object and, when a state's playback passes one of
/// its authored events, calls the event's global script function with the event's argument. Runs
/// after the animators have moved in the frame, so an event fires in the frame its time is reached.
/// </summary>
public class AnimatorEventHandler : ScriptBehaviour
{
    private Animator? m_animator;
    public AnimatorEventDatas? animatorEventData;
    private readonly Dictionary<int, LayerRuntime> m_layerRuntimeDictionary = new();
    public bool isUpdateEventInStateEndFrame;
    private int _layer;
    private HashSet<string>? _missingFunctions;

    public bool IsUpdateEventInStateEndFrame
    {
        get => isUpdateEventInStateEndFrame;
        set => isUpdateEventInStateEndFrame = value;
    }

    private Animator? TheAnimator
    {
        get
        {
            if (m_animator is null || !IsAlive(m_animator)) m_animator = GetComponent<Animator>();
            return m_animator;
        }
    }

    protected override void Start() => Initialise();

    /// <summary>Fresh layer records for the animator's layers (also after its graph changed).</summary>
    public void Initialise()
    {
        animatorEventData ??= new AnimatorEventDatas();
        m_layerRuntimeDictionary.Clear();
        int layers = TheAnimator?.layerCount ?? 0;
        for (int i = 0; i < layers; i++) m_layerRuntimeDictionary[i] = new LayerRuntime();
    }

    protected override void LateUpdate() => UpdateLayers();

    /// <summary>
    /// The same per-layer update at the end of every frame, as a task, for a handler whose own
    /// per-frame update is switched off (nothing starts it by itself).
    /// </summary>
    public System.Collections.IEnumerator UpdateAtFrameEnd()
    {
        while (true)
        {
            yield return new WaitFrameEnd();
            UpdateLayers();
        }
    }

    private void UpdateLayers()
    {
        var animator = TheAnimator;
        float dt = Time.deltaTime;
        if (animator is null || animatorEventData is null || !(dt > 0f)) return;
        int layers = animator.layerCount;
        for (int i = 0; i < layers; i++)
        {
            _layer = i;
            UpdateLayer(animator, i, dt);
        }
    }

    private void UpdateLayer(Animator animator, int layer, float dt)
    {
        var state = animator.InTransition(layer) ? animator.NextState(layer) : animator.CurrentState(layer);
        if (!state.IsValid) return;
        m_layerRuntimeDictionary.TryGetValue(layer, out var r);
        if (state.Length <= 0f)
        {
            if (r is not null) r.stateNameHash = state.FullPathHash;
            return;
        }
        float t = state.NormalizedTime;
        if (r is null) return;
        bool continuing = r.stateNameHash == state.FullPathHash && (t >= 1f || (t >= r.stateNormalizedTime && dt <= state.Length));
        if (!continuing)
        {
            if (isUpdateEventInStateEndFrame && r.stateNameHash != state.FullPathHash)
            {
                // What of this frame the old state still played before the new one began.
                float end = Math.Min(1f, r.stateNormalizedTime + (dt - t * state.Length) / r.stateLength);
                EventPass(r, layer, end);
            }
            r.stateLength = state.Length;
            r.stateLoop = state.Loop;
            r.stateNameHash = state.FullPathHash;
            r.stateNormalizedTime = -1f;
        }
        EventPass(r, layer, t);
    }

    private void EventPass(LayerRuntime r, int layer, float t)
    {
        var events = animatorEventData!.GetEventList(r.stateNameHash);
        if (events is null) return;
        float prev = r.stateNormalizedTime;
        r.stateNormalizedTime = t;
        for (int k = 0; k < events.Count; k++)
        {
            var e = events[k];
            if (e is null || (e.layer != layer && e.layer != -1)) continue;
            if (!r.stateLoop)
            {
                if (prev < e.normalizedTime && e.normalizedTime <= t) Fire(e);
                continue;
            }
            float a = MathF.Floor(t), b = MathF.Floor(prev);
            if (!(b <= a && a >= 0f)) continue;
            // The later repetition first; a long frame fires once for every repetition it skipped.
            for (float i = a; i >= Math.Max(b, 0f); i--)
            {
                float at = e.normalizedTime + i;
                if (prev < at && at <= t) Fire(e);
            }
        }
    }

    private void Fire(MsgEvent e)
    {
        if (string.IsNullOrEmpty(e.msgFunction)) { Missing("(no function name)", e); return; }
        if (!LuaManager.HasInstance || !LuaManager.Instance.CanUseLua()) return;
        try
        {
            if (LuaManager.Instance.CallFunction(e.msgFunction, e.msgParams) is null) Missing(e.msgFunction, e);
        }
        catch (Exception x)
        {
            Quaysong.Framework.Scripting.ScriptErrors.ReportFailure(x, "AnimatorEventHandler on \"" + ObjectPaths.Of(this) + "\", event \"" + e.name + "\" in " + e.msgFunction);
        }
    }

    private void Missing(string function, MsgEvent e)
    {
        _missingFunctions ??= new HashSet<string>(StringComparer.Ordinal);
        if (_missingFunctions.Add(function))
            BaseLogger.LogError("AnimatorEventHandler on \"" + ObjectPaths.Of(this) + "\": the event \"" + e.name + "\" calls the script function \"" + function + "\", which does not exist.");
    }
}
