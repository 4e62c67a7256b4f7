/*
 * Keeps the playing state of one graph on one object and moves it on each frame. The first frame
 * or query binds the clips to the objects below and puts each layer in its entry state. Advance
 * then steps the layers in order: times move, events fire, and a finished fade or a passing
 * transition changes the state. After that, Evaluate mixes the samples of all layers and writes
 * them to the objects. Play, CrossFade and the transitions all change a layer through Enter, and
 * the layers share one array of parameter values.
 */
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorGraph"/> on its object: per layer a current state (and, while
/// cross-fading, a next one) whose clips are sampled, blended by weight, layered by override and
/// written to the objects below; transitions follow the parameters and exit times; clip events go
/// to the behaviours on this object. It advances in the frame's motion step (docs/frame-order.md).
/// A graph whose clips name an object or property that is not there is logged once and the
/// animator stays still.
/// </summary>
[OnePerObject]
public sealed class Animator : ScriptBehaviour
{
    /// <summary>
    /// Bounds the work of one looping state when a long frame or a very short clip spans many
    /// repetitions; FireEvents then keeps the latest ones.
    /// </summary>
    private const int MaxRepetitionsPerFrame = 64;

    private AnimatorGraph? _graph;
    private float _speed = 1f;

    /// <summary>
    /// Says that binding was tried for the graph now set, not that it worked. The graph setter
    /// clears it.
    /// </summary>
    private bool _bound;
    /// <summary>
    /// Stops all stepping and writing until a graph is set again. The loops of a frame read it
    /// anew, so they end early when it is set while they run.
    /// </summary>
    private bool _inert;
    /// <summary>
    /// One entry for each layer of the bound graph, at the same index.
    /// </summary>
    private LayerRun[] _layers = [];
    /// <summary>
    /// One float for each of the graph's parameters, at the same index. A length that differs from
    /// the graph's means the defaults have not been loaded yet.
    /// </summary>
    private float[] _parameters = [];
    private ClipBindings? _bindings;
    private IVisibilitySource[] _visibility = [];
    /// <summary>
    /// Names already warned about, so a call repeated each frame logs once. States carry the prefix
    /// "state:" so that a parameter of the same name does not silence them.
    /// </summary>
    private HashSet<string>? _warned;
    internal int RunnerSlot = -1;

    /// <summary>
    /// Times are in seconds and keep growing past the clip's length; the Previous values are
    /// normalised. A Previous of -1 marks a state that was just entered and has not been stepped.
    /// </summary>
    private sealed class LayerRun
    {
        public int Current;
        public float CurrentTime;
        public float CurrentPrevious = -1f;
        /// <summary>
        /// The index of the state being faded into, or -1 when there is no fade; the other Next and
        /// Fade fields count only during a fade.
        /// </summary>
        public int Next = -1;
        public float NextTime;
        public float NextPrevious = -1f;
        public float FadeElapsed;
        public float FadeDuration;
        /// <summary>
        /// A copy of the asset's weight, so SetLayerWeight changes this animator and not others
        /// that play the same graph.
        /// </summary>
        public float Weight;
    }

    /// <summary>The state machine played; setting it starts again from the entry states.</summary>
    public AnimatorGraph? graph
    {
        get => _graph;
        set
        {
            _graph = value;
            _bound = false;
            _inert = false;
            // Emptied so that the new graph's defaults are loaded. Otherwise a graph with the same
            // number of parameters would take over the old values.
            _parameters = [];
        }
    }

    /// <summary>Multiplies the clock for every layer.</summary>
    public float speed
    {
        get => _speed;
        // A NaN or infinity would spread into every layer's time and stay there. 0 freezes the
        // clock and a negative speed runs it backwards.
        set => _speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), $"An animator's speed must be finite, not {value}.");
    }

    public AnimatorCulling culling { get; set; }

    public AnimatorClock clock { get; set; }

    /// <summary>True once a fault in its graph or bindings stopped it.</summary>
    public bool IsInert => _inert;

    /// <summary>
    /// Asking binds the graph if that has not happened yet; when binding fails, the count comes
    /// from the asset.
    /// </summary>
    public int layerCount => Bound() ? _layers.Length : _graph?.Layers.Length ?? 0;

    protected internal override void OnEnable() => EngineState.Current.Animators.Add(this);

    protected internal override void OnDisable() => EngineState.Current.Animators.Remove(this);

    internal void MakeInert() => _inert = true;

    // ---- binding -----------------------------------------------------------------------------

    private bool Bound()
    {
        // Binding is tried once for each graph set. After a failure the inert flag makes later
        // calls return false without logging again.
        if (_bound) return !_inert;
        _bound = true;
        if (_graph is null || !IsAlive(_graph)) { _layers = []; return false; }
        var bindings = new ClipBindings();
        // Null means success; otherwise the text names the problem, and the animator is made
        // inert.
        var problem = bindings.Bind(gameObject, _graph);
        if (problem is not null)
        {
            Debug.LogError($"Animator on \"{PathOf(transform)}\", graph \"{_graph.name}\": {problem}; the animator stays still.", this);
            _inert = true;
            _layers = [];
            return false;
        }
        _bindings = bindings;
        // Every layer starts at time 0 of its entry state with no fade. The first layer gets
        // weight 1 whatever the asset says, as there is nothing below it to blend with.
        _layers = new LayerRun[_graph.Layers.Length];
        for (int i = 0; i < _layers.Length; i++)
            _layers[i] = new LayerRun { Current = _graph.Layers[i].Entry, Weight = i == 0 ? 1f : _graph.Layers[i].Weight };
        // Parameters set before the first frame are kept.
        if (_parameters.Length != _graph.Parameters.Length) _parameters = _graph.Parameters.Select(p => p.Default).ToArray();
        _visibility = gameObject.GetComponentsInChildren<IVisibilitySource>(true);
        return true;
    }

    /// <summary>
    /// Climbs to the root and builds the path on the way back, as in "Root/Arm/Hand".
    /// </summary>
    private static string PathOf(Transform t) => t.parent is null ? t.name : PathOf(t.parent) + "/" + t.name;

    /// <summary>Looks again for the renderers that decide culling (after renderers were added or removed below).</summary>
    public void RefreshVisibilitySources()
    {
        // Before binding there is nothing to refresh, because Bound makes the same search itself.
        if (_bound && !_inert) _visibility = gameObject.GetComponentsInChildren<IVisibilitySource>(true);
    }

    private bool Visible()
    {
        var sources = _visibility;
        // Without any source to ask, the object counts as visible; otherwise culling would keep an
        // animator without renderers from ever moving.
        if (sources.Length == 0) return true;
        // One visible source is enough. Engine objects are checked for being alive first, since
        // the cached array can still hold destroyed ones.
        for (int i = 0; i < sources.Length; i++)
            if (sources[i] is EngineObject o ? IsAlive(o) && sources[i].IsVisible : sources[i].IsVisible) return true;
        return false;
    }

    // ---- parameters --------------------------------------------------------------------------

    private int Parameter(string parameterName, ParameterKind kind)
    {
        if (_graph is null) return -1;
        // Loads the defaults here too, so parameters can be set before the first frame; Bound then
        // finds an array of the right length and keeps it.
        if (_parameters.Length != _graph.Parameters.Length) _parameters = _graph.Parameters.Select(p => p.Default).ToArray();
        int i = _graph.ParameterIndex(parameterName);
        if (i >= 0 && _graph.Parameters[i].Kind == kind) return i;
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        // A missing name and a name of the wrong kind share one entry, so only the first of the
        // two is logged. The caller gets -1 either way and does nothing.
        if (_warned.Add(parameterName))
            Debug.LogWarning(i < 0
                ? $"Animator on \"{name}\": graph \"{_graph.name}\" has no parameter \"{parameterName}\"."
                : $"Animator on \"{name}\": the parameter \"{parameterName}\" of graph \"{_graph.name}\" is a {_graph.Parameters[i].Kind.ToString().ToLowerInvariant()}, not a {kind.ToString().ToLowerInvariant()}.", this);
        return -1;
    }

    /// <summary>
    /// Ignores the kind and logs nothing. Without a graph the comparison is with null and gives
    /// false.
    /// </summary>
    public bool HasParameter(string parameterName) => _graph?.ParameterIndex(parameterName) >= 0;

    /// <summary>Sets a trigger; the next transition that tests it consumes it.</summary>
    public void FireTrigger(string parameterName)
    {
        int i = Parameter(parameterName, ParameterKind.Trigger);
        if (i >= 0) _parameters[i] = 1f;
    }

    /// <summary>
    /// Takes back a trigger that no transition has consumed yet.
    /// </summary>
    public void ClearTrigger(string parameterName)
    {
        int i = Parameter(parameterName, ParameterKind.Trigger);
        if (i >= 0) _parameters[i] = 0f;
    }

    public void SetBoolParameter(string parameterName, bool value)
    {
        int i = Parameter(parameterName, ParameterKind.Bool);
        if (i >= 0) _parameters[i] = value ? 1f : 0f;
    }

    /// <summary>
    /// The value is stored as a float, which holds whole numbers exactly up to 16777216 in either
    /// direction.
    /// </summary>
    public void SetIntParameter(string parameterName, int value)
    {
        int i = Parameter(parameterName, ParameterKind.Int);
        if (i >= 0) _parameters[i] = value;
    }

    public void SetFloatParameter(string parameterName, float value)
    {
        int i = Parameter(parameterName, ParameterKind.Float);
        if (i >= 0) _parameters[i] = value;
    }

    /// <summary>
    /// This and the getters below give false or 0 for a parameter that is missing or of another
    /// kind. The limit of 0.5 is the one ConditionsHold uses.
    /// </summary>
    public bool GetBoolParameter(string parameterName) { int i = Parameter(parameterName, ParameterKind.Bool); return i >= 0 && _parameters[i] >= 0.5f; }
    public bool IsTriggerSet(string parameterName) { int i = Parameter(parameterName, ParameterKind.Trigger); return i >= 0 && _parameters[i] >= 0.5f; }
    public int GetIntParameter(string parameterName) { int i = Parameter(parameterName, ParameterKind.Int); return i >= 0 ? (int)_parameters[i] : 0; }
    public float GetFloatParameter(string parameterName) { int i = Parameter(parameterName, ParameterKind.Float); return i >= 0 ? _parameters[i] : 0f; }

    // ---- playing -----------------------------------------------------------------------------

    /// <summary>Switches a layer to a state at once. The state is named "State" or "Layer.State"; layer -1 is the first layer that has it. False when there is no such state.</summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f) => Switch(Find(stateName, layer), 0f, normalizedTime, stateName);

    /// <summary>As <see cref="Play(string, int, float)"/> by a full-path or short-name hash.</summary>
    public bool Play(int stateHash, int layer = -1, float normalizedTime = 0f) => Switch(Find(stateHash, layer), 0f, normalizedTime, "#" + stateHash);

    /// <summary>Fades from the current state of the layer into another over <paramref name="duration"/> seconds.</summary>
    public bool CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0f) => Switch(Find(stateName, layer), duration, normalizedTime, stateName);

    /// <summary>
    /// A duration of 0 or less switches at once, as Play does.
    /// </summary>
    public bool CrossFade(int stateHash, float duration, int layer = -1, float normalizedTime = 0f) => Switch(Find(stateHash, layer), duration, normalizedTime, "#" + stateHash);

    /// <summary>
    /// Any negative layer searches all layers from the first up, and the first match wins. A layer
    /// past the end finds nothing, which is reported as (-1, -1).
    /// </summary>
    private (int Layer, int State) Find(string stateName, int layer)
    {
        if (!Bound() || string.IsNullOrEmpty(stateName)) return (-1, -1);
        var layers = _graph!.Layers;
        for (int l = 0; l < layers.Length; l++)
        {
            if (layer >= 0 && l != layer) continue;
            var states = layers[l].States;
            for (int s = 0; s < states.Length; s++)
                if (states[s].Name == stateName || (layers[l].Name + "." + states[s].Name) == stateName) return (l, s);
        }
        return (-1, -1);
    }

    private (int Layer, int State) Find(int hash, int layer)
    {
        if (!Bound()) return (-1, -1);
        var layers = _graph!.Layers;
        for (int l = 0; l < layers.Length; l++)
        {
            if (layer >= 0 && l != layer) continue;
            var states = layers[l].States;
            // Either hash matches, so a short-name hash shared by several layers finds the lowest
            // of them unless the caller names a layer.
            for (int s = 0; s < states.Length; s++)
                if (states[s].FullPathHash == hash || states[s].ShortNameHash == hash) return (l, s);
        }
        return (-1, -1);
    }

    private bool Switch((int Layer, int State) found, float duration, float normalizedTime, string asked)
    {
        if (found.Layer < 0)
        {
            // An inert animator has already logged its fault, so the missing state is not reported
            // on top of it.
            if (_graph is not null && !_inert)
            {
                _warned ??= new HashSet<string>(StringComparer.Ordinal);
                if (_warned.Add("state:" + asked)) Debug.LogWarning($"Animator on \"{name}\": graph \"{_graph.name}\" has no state \"{asked}\".", this);
            }
            return false;
        }
        // Checked only for a state that was found: an unknown state returns false even with a NaN
        // duration.
        if (!float.IsFinite(duration) || !float.IsFinite(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(duration), "Cross-fade durations and normalised times must be finite numbers.");
        var run = _layers[found.Layer];
        var state = _graph!.Layers[found.Layer].States[found.State];
        // Turns the normalised time into seconds: 0.5 in a clip of 2 seconds starts at 1 second.
        // Without a clip the length is 0, and so is the start.
        Enter(run, found.State, state, duration, normalizedTime * state.Length);
        return true;
    }

    /// <summary>
    /// The one place where a layer gets a new state. Without a duration it replaces the current
    /// state and drops any fade in progress. With one it leaves Current alone, so a fade begun
    /// during another replaces the target and still starts from the same current state.
    /// </summary>
    private static void Enter(LayerRun run, int stateIndex, GraphState state, float duration, float startTime)
    {
        if (duration <= 0f)
        {
            run.Current = stateIndex;
            run.CurrentTime = startTime;
            run.CurrentPrevious = -1f;
            run.Next = -1;
            return;
        }
        run.Next = stateIndex;
        run.NextTime = startTime;
        run.NextPrevious = -1f;
        run.FadeElapsed = 0f;
        // Above 0 whenever Next is set, because shorter durations returned earlier;
        // TransitionProgress and Evaluate divide by it without a check.
        run.FadeDuration = duration;
    }

    // ---- state information -------------------------------------------------------------------

    public bool InTransition(int layer) => Bound() && (uint)layer < (uint)_layers.Length && _layers[layer].Next >= 0;

    public StatePlayback CurrentState(int layer)
    {
        // As an unsigned number a negative layer becomes very large, so one comparison refuses
        // both ends of the range.
        if (!Bound() || (uint)layer >= (uint)_layers.Length) return default;
        var run = _layers[layer];
        return Describe(_graph!.Layers[layer].States[run.Current], run.CurrentTime);
    }

    /// <summary>The state being faded into; the empty record when the layer is not in a transition.</summary>
    public StatePlayback NextState(int layer)
    {
        if (!Bound() || (uint)layer >= (uint)_layers.Length || _layers[layer].Next < 0) return default;
        var run = _layers[layer];
        return Describe(_graph!.Layers[layer].States[run.Next], run.NextTime);
    }

    /// <summary>How far the cross-fade of a layer has come, 0..1 (0 when not fading).</summary>
    public float TransitionProgress(int layer)
    {
        if (!Bound() || (uint)layer >= (uint)_layers.Length || _layers[layer].Next < 0) return 0f;
        var run = _layers[layer];
        return Math.Clamp(run.FadeElapsed / run.FadeDuration, 0f, 1f);
    }

    private static StatePlayback Describe(GraphState state, float time)
        => new(state.Name, state.FullPathHash, state.ShortNameHash, Normalized(state, time), state.Length, state.Loop, state.Speed);

    /// <summary>
    /// Not wrapped for looping states: 2.5 means halfway through the third pass. A state without a
    /// length stays at 0.
    /// </summary>
    private static float Normalized(GraphState state, float time) => state.Length > 0f ? time / state.Length : 0f;

    public string GetLayerName(int layer) => _graph is not null && (uint)layer < (uint)_graph.Layers.Length ? _graph.Layers[layer].Name : "";

    public float GetLayerWeight(int layer) => Bound() && (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;

    /// <summary>
    /// Ignores the first layer, which always counts fully, as well as layers out of range and
    /// weights that are not finite; other weights are limited to 0..1.
    /// </summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (Bound() && layer > 0 && layer < _layers.Length && float.IsFinite(weight)) _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    // ---- the frame ---------------------------------------------------------------------------

    internal void Advance(float delta)
    {
        if (_inert || !Bound()) return;
        bool visible = culling == AnimatorCulling.Always || Visible();
        // Only this mode stops the clocks of a hidden animator. In any other mode hidden layers
        // still step and fire events, and just the writing below is skipped.
        if (!visible && culling == AnimatorCulling.PauseWhenHidden) return;
        float dt = delta * _speed;
        var layers = _graph!.Layers;
        // The order matters, as parameters are shared: a trigger consumed by a transition in one
        // layer is already clear when the next layer is stepped.
        for (int l = 0; l < _layers.Length && !_inert; l++) Step(layers[l], _layers[l], dt);
        if (_inert || !visible) return;
        Evaluate();
    }

    /// <summary>
    /// Moves the times first, then fires the events passed, and only then looks for a way out, so
    /// events up to the present time are delivered before the state is left.
    /// </summary>
    private void Step(GraphLayer layer, LayerRun run, float dt)
    {
        var current = layer.States[run.Current];
        float prev = Normalized(current, run.CurrentTime);
        run.CurrentTime += dt * current.Speed;
        float now = Normalized(current, run.CurrentTime);
        // Events count when they lie after the start of the span. For a state just entered the
        // span starts at -1, so that an event at time 0 is not missed.
        FireEvents(current, run.CurrentPrevious < 0f ? -1f : prev, now);
        run.CurrentPrevious = now;
        if (run.Next >= 0)
        {
            var next = layer.States[run.Next];
            float nextPrev = Normalized(next, run.NextTime);
            run.NextTime += dt * next.Speed;
            float nextNow = Normalized(next, run.NextTime);
            FireEvents(next, run.NextPrevious < 0f ? -1f : nextPrev, nextNow);
            run.NextPrevious = nextNow;
            // Uses the size of the step, so a fade also completes while the animator runs
            // backwards. The speeds of the two states have no effect on it.
            run.FadeElapsed += Math.Abs(dt);
            if (run.FadeElapsed >= run.FadeDuration)
            {
                // The target takes over with the time it has reached, so its clip goes on without
                // a jump and its passed events do not fire again.
                run.Current = run.Next;
                run.CurrentTime = run.NextTime;
                run.CurrentPrevious = run.NextPrevious;
                run.Next = -1;
            }
            // No transition is checked while fading, nor on the frame that ends the fade; the new
            // state gets its first check on the next frame.
            return;
        }
        if (TryTransitions(layer.FromAnyState, run, layer, prev, now, fromAny: true)) return;
        TryTransitions(current.Transitions, run, layer, prev, now, fromAny: false);
    }

    /// <summary>
    /// Takes the first transition in array order whose exit time and conditions both pass. The
    /// state entered is not stepped until the next frame.
    /// </summary>
    private bool TryTransitions(GraphTransition[] transitions, LayerRun run, GraphLayer layer, float prev, float now, bool fromAny)
    {
        var current = layer.States[run.Current];
        for (int i = 0; i < transitions.Length; i++)
        {
            var t = transitions[i];
            // Without this, an any-state transition would restart its own target on every frame
            // its conditions hold.
            if (fromAny && t.To == run.Current) continue;
            if (t.ExitTime is { } exit && !ExitReached(current.Loop, exit, prev, now)) continue;
            if (!ConditionsHold(t.Conditions)) continue;
            // Triggers are cleared only once the whole transition has passed; one that fails
            // another test leaves them set for later.
            foreach (var c in t.Conditions)
                if (_graph!.Parameters[c.Parameter].Kind == ParameterKind.Trigger) _parameters[c.Parameter] = 0f;
            var to = layer.States[t.To];
            Enter(run, t.To, to, t.Duration, t.Offset * to.Length);
            return true;
        }
        return false;
    }

    private static bool ExitReached(bool loop, float exit, float prev, float now)
    {
        // Here the exit stays open once reached, so a condition may come true on a later frame.
        // For a looping state with an exit below 1 it is open only on the frame that crosses it.
        if (!loop || exit >= 1f) return now >= exit;
        // A looping state reaches its exit time once per repetition.
        float n = MathF.Floor(now - exit);
        // The n is the latest repetition whose exit time has been reached. With exit 0.75, going
        // from 1.6 to 1.8 gives n = 1 and crosses 1.75; going on to 1.9 also gives n = 1, but 1.8
        // is already past it. Before the first exit n is -1.
        return n >= 0f && prev < n + exit;
    }

    private bool ConditionsHold(GraphCondition[] conditions)
    {
        // An empty list holds, which lets a transition depend on its exit time alone.
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            float v = _parameters[c.Parameter];
            bool holds = c.Test switch
            {
                ConditionTest.IsSet => v >= 0.5f,
                ConditionTest.IsClear => v < 0.5f,
                ConditionTest.Above => v > c.Value,
                ConditionTest.Below => v < c.Value,
                ConditionTest.EqualTo => v == c.Value,
                _ => v != c.Value,
            };
            if (!holds) return false;
        }
        return true;
    }

    /// <summary>Fires the clip's events whose times lie in (prev, now] of the state's normalised time, once per repetition of a looping state.</summary>
    private void FireEvents(GraphState state, float prev, float now)
    {
        var clip = state.Clip;
        // A clock that stands still or runs backwards covers no span, so no events fire.
        if (clip is null || clip.Events.Count == 0 || state.Length <= 0f || now <= prev) return;
        var events = clip.Events;
        if (!state.Loop)
        {
            for (int i = 0; i < events.Count && !_inert; i++)
            {
                float at = events[i].Time / state.Length;
                // Time in a state that does not loop runs on past 1, so each event is crossed
                // once; events placed beyond the clip's end are left out.
                if (prev < at && at <= now && at <= 1f) Fire(events[i]);
            }
            return;
        }
        // Going from 1.9 to 2.1 covers repetitions 1 and 2: an event at 0.95 fires at 1.95 and one
        // at 0.05 at 2.05. The -1 of a state just entered is raised to repetition 0.
        int first = Math.Max(0, (int)MathF.Floor(prev));
        int last = (int)MathF.Floor(now);
        // A step from 10 to 100.5 would cover 91 repetitions; first becomes 37, so the last 64 are
        // delivered.
        if (last - first >= MaxRepetitionsPerFrame) first = last - MaxRepetitionsPerFrame + 1;
        for (int rep = first; rep <= last && !_inert; rep++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float at = events[i].Time / state.Length;
                // An event exactly at the end is kept and falls on the moment the next repetition
                // begins; later ones are skipped.
                if (at >= 1f && events.Count > 0 && at > 1f) continue;
                float t = rep + at;
                if (prev < t && t <= now) Fire(events[i]);
            }
        }
    }

    private void Fire(ClipEvent e)
    {
        // Asked before each event, because the receiver of an earlier one may have destroyed this
        // animator.
        if (!IsAlive(this)) return;
        ClipEventDelivery.Deliver(gameObject, e);
    }

    /// <summary>
    /// Works the result out in the buffers of the bindings, layer by layer from the bottom, and
    /// writes to the objects at the end, so each property is set once with its final value.
    /// </summary>
    private void Evaluate()
    {
        var b = _bindings!;
        int n = b.Targets.Length;
        if (n == 0) return;
        // Touched lasts for the whole frame and tells whether a lower layer has set a property;
        // the three arrays cleared in the loop hold one layer's sums only.
        Array.Clear(b.Touched);
        var layers = _graph!.Layers;
        for (int l = 0; l < _layers.Length; l++)
        {
            var run = _layers[l];
            float weight = l == 0 ? 1f : run.Weight;
            if (weight <= 0f) continue;
            Array.Clear(b.LayerSum);
            Array.Clear(b.LayerWeight);
            Array.Clear(b.LayerPick);
            // The two states share a weight of 1: at a fade of 0.3 the current one counts 0.7 and
            // the next one 0.3.
            float fade = run.Next >= 0 ? Math.Clamp(run.FadeElapsed / run.FadeDuration, 0f, 1f) : 0f;
            Accumulate(b, layers[l].States[run.Current], run.CurrentTime, 1f - fade);
            if (run.Next >= 0) Accumulate(b, layers[l].States[run.Next], run.NextTime, fade);
            for (int s = 0; s < n; s++)
            {
                var property = b.Properties[s];
                if (b.Targets[s] is EngineObject gone && !IsAlive(gone)) continue;
                if (property.Kind == AnimatableKind.Float)
                {
                    if (b.LayerWeight[s] <= 0f) continue;
                    // The base is the result of the layers below or, when none set the property,
                    // the value the object has now.
                    float baseValue = b.Touched[s] ? b.Values[s] : property.ReadFloat(b.Targets[s]);
                    // Weight that no clip supplied is filled from the base, as when only one of
                    // two fading states has the curve. With a sample of 8 at weight 0.25 and a
                    // base of 4 this gives 2 + 3 = 5; a layer weight of 0.5 then makes it 4.5.
                    float layered = b.LayerSum[s] + (1f - b.LayerWeight[s]) * baseValue;
                    b.Values[s] = baseValue + (layered - baseValue) * weight;
                    b.Touched[s] = true;
                }
                else if (b.LayerPick[s] > 0f && (weight >= 0.5f || !b.Touched[s]))
                {
                    // Values that cannot be mixed are taken whole: the layer wins from a weight of
                    // 0.5 up, or at any weight when no lower layer set the property.
                    b.Values[s] = b.PickedValue[s];
                    b.AssetValues[s] = b.PickedAsset[s];
                    b.Touched[s] = true;
                }
            }
        }
        for (int s = 0; s < n; s++)
        {
            if (!b.Touched[s]) continue;
            var target = b.Targets[s];
            if (target is EngineObject o && !IsAlive(o)) continue;
            var property = b.Properties[s];
            if (property.Kind == AnimatableKind.Asset) property.WriteAsset(target, b.AssetValues[s]);
            else property.WriteFloat(target, b.Values[s]);
        }
    }

    /// <summary>
    /// Adds one state's samples to the layer's buffers. The slots are parallel to the clip's
    /// curves: curve i belongs to the property at slots[i].
    /// </summary>
    private static void Accumulate(ClipBindings b, GraphState state, float time, float weight)
    {
        var clip = state.Clip;
        if (clip is null || weight <= 0f) return;
        float t = ClipTime(state, time);
        var slots = b.SlotsOf(clip);
        var curves = clip.Curves;
        for (int i = 0; i < slots.Length; i++)
        {
            int s = slots[i];
            var curve = curves[i];
            var kind = b.Properties[s].Kind;
            if (kind == AnimatableKind.Float)
            {
                b.LayerSum[s] += weight * curve.Values!.Evaluate(t);
                b.LayerWeight[s] += weight;
            }
            else if (weight > b.LayerPick[s])
            {
                // Only a greater weight replaces the pick, so at an even 0.5 the current state,
                // which is added first, keeps its value.
                b.LayerPick[s] = weight;
                if (kind == AnimatableKind.Asset) b.PickedAsset[s] = curve.AssetAt(t);
                else b.PickedValue[s] = curve.Values!.EvaluateHeld(t);
            }
        }
    }

    /// <summary>Seconds into the clip for a state time: wrapped when looping, held at the end otherwise.</summary>
    private static float ClipTime(GraphState state, float time)
    {
        float length = state.Length;
        if (length <= 0f) return 0f;
        if (!state.Loop) return Math.Clamp(time, 0f, length);
        // The remainder keeps the sign of the time: in a clip of 2 seconds, 5 gives 1, while -0.5
        // stays -0.5 and is moved up to 1.5.
        float t = time % length;
        return t < 0f ? t + length : t;
    }
}
