/*
 * Turns authored steps into one timeline that is kept after it ends so that it can be run in
 * reverse. PlayAnim drops the old timeline, then asks GetTween for each step in array order;
 * GetTween checks the step and applies easing, delay and loops to what Build makes. Build may also
 * put side tweens in _extras, which PlayAnim joins to the same moment of the timeline.
 * PlayHideAnim works only on a timeline that PlayAnim has already built and that is still alive.
 */
using System.Numerics;
using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.Tweening;
using Quaysong.Engine.UI;

/// <summary>
/// Plays an authored list of tween steps (<see cref="tweenSequeue"/>) as one timeline, typically a
/// panel's entrance, and the same timeline backwards as its exit. Outside the game (no "App"
/// object in the scene, as in a preview) it plays by itself when it starts.
/// </summary>
public class PlayFlyAnim : ScriptBehaviour
{
    public ChangeTween[]? tweenSequeue;
    public bool isPlayAudio = true;
    public bool isHaveCloseBtn;
    public bool isPlayOnOpen = true;
    [PersistSkip] public GlideTimeline? mySeque;
    public Action? hideCallback;
    public Action? playAnimOverCallBack;
    public float org_z;
    public bool mousedown = true;
    public bool isrotate;

    /// <summary>
    /// Scratch list for the step being built: Build adds one fade per child graphic, PlayAnim joins
    /// them to the timeline, and it must be empty before the next step or those fades would be
    /// joined twice.
    /// </summary>
    private readonly List<Glide> _extras = new();
    private HashSet<string>? _reported;

    protected override void Start()
    {
        if (GameObject.Find("App") is null) PlayAnim(true, null);
    }

    protected override void OnDestroy()
    {
        if (mySeque is { IsAlive: true }) mySeque.Kill();
        mySeque = null;
    }

    /// <summary>Builds a new timeline from the steps and plays it; <paramref name="action"/> runs when all of it has played.</summary>
    public void PlayAnim(bool playVoice, Action? action)
    {
        // The old timeline goes before the early return below, so a call without steps still stops
        // what was playing, and no old tween overwrites the start values set while building.
        if (mySeque is not null)
        {
            if (mySeque.IsAlive) mySeque.Kill();
            mySeque = null;
        }
        if (!IsAlive(this) || tweenSequeue is null) return;
        var sequence = Glides.Timeline();
        for (int i = 0; i < tweenSequeue.Length; i++)
        {
            _extras.Clear();
            var tween = GetTween(transform, tweenSequeue[i], i);
            // A step left out takes no place on the timeline: with step 1 refused, an Insert step
            // 2 runs together with step 0.
            if (tween is null) continue;
            if (tweenSequeue[i].sequeueType == SequeueType.Insert) sequence.With(tween);
            else sequence.Then(tween);
            foreach (var extra in _extras) sequence.With(extra);
        }
        _extras.Clear();
        playAnimOverCallBack = action;
        sequence.WhenDone(RunPlayCallback);
        // Staying alive after the last step is what lets PlayHideAnim run it in reverse; a killed
        // timeline would make that method return at once.
        sequence.KillWhenDone(false).Unpooled();
        mySeque = sequence;
    }

    /// <summary>Plays the last built timeline backwards from where it stands; <paramref name="func"/> runs when it is back at the start.</summary>
    public void PlayHideAnim(Action? func)
    {
        if (!IsAlive(this) || tweenSequeue is null) return;
        // Without a live timeline func is not stored or called, so a caller must not rely on it
        // before PlayAnim has built one.
        if (mySeque is null || !mySeque.IsAlive) return;
        hideCallback = func;
        mySeque.WhenPassDone(RunHideCallback);
        mySeque.PlayBackwards();
    }

    /// <summary>
    /// Reads the field when the timeline ends, so a callback assigned during play replaces the one
    /// passed to PlayAnim.
    /// </summary>
    private void RunPlayCallback() => playAnimOverCallBack?.Invoke();

    private void RunHideCallback() => hideCallback?.Invoke();

    public void AddOrRemoveMask(bool add) { }

    public void Reset() { }

    public void LastFrame() { }

    public void EditorPlay() => PlayAnim(true, null);

    public void EditorPlayBack() => PlayHideAnim(null);

    private Glide? GetTween(Transform own, ChangeTween? step, int index)
    {
        if (step is null)
        {
            Report(index, "is empty");
            return null;
        }
        Transform target;
        // A reference that was never set means the component's own object, while one that is set
        // but no longer alive is reported instead of silently moving the wrong object.
        if (ReferenceEquals(step.targetObj, null)) target = own;
        else if (IsAlive(step.targetObj)) target = step.targetObj;
        else
        {
            Report(index, "names a target that no longer exists");
            return null;
        }
        if (!float.IsFinite(step.duration) || step.duration < 0f)
        {
            Report(index, "has a duration of " + step.duration + " s; it must be a finite number, 0 or more");
            return null;
        }
        try
        {
            var tween = Build(target, step);
            if (tween is null) return null;
            tween.Eased(step.curveType);
            if (step.delay > 0f) tween.Delayed(step.delay);
            if (step.loop != 0) tween.Looped(step.loop, step.loopType);
            return tween;
        }
        catch (ArgumentException e)
        {
            // Child fades made before the exception belong to no timeline yet, so they are killed
            // here and removed before PlayAnim could join them.
            foreach (var extra in _extras) extra.Kill();
            _extras.Clear();
            Report(index, "cannot be played: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Returns null, with nothing logged, when the target lacks what the step needs: a
    /// RectTransform for Shake, a graphic for Fade, or a known change type.
    /// </summary>
    private Glide? Build(Transform target, ChangeTween step)
    {
        float d = step.duration;
        var rect = target as RectTransform;
        switch (step.changeType)
        {
            // On a RectTransform both move types use the anchored position. The start value sets
            // X, Y and Z but the tween writes only X and Y, so initV3 (0, -300, 5) with changeV3
            // (0, 0, 9) ends at X 0, Y 0, and the 9 is never applied.
            case ChangeType.Move when rect is not null:
            case ChangeType.LocalMove when rect is not null:
                if (step.isInit) rect.anchoredPosition3D = step.initV3;
                return Glides.Vector3Value(
                    () => { if (!step.isInit) rect.anchoredPosition3D = step.initV3; return rect.anchoredPosition3D; },
                    v => rect.anchoredPosition = new Vector2(v.X, v.Y), step.changeV3, d).BoundTo(rect);
            case ChangeType.Move:
                return VectorStep(target, step, static t => t.position, static (t, v) => t.position = v);
            case ChangeType.LocalMove:
                return VectorStep(target, step, static t => t.localPosition, static (t, v) => t.localPosition = v);
            case ChangeType.EulerAngles:
                return VectorStep(target, step, static t => t.eulerAngles, static (t, v) => t.eulerAngles = v);
            case ChangeType.LocalEulerAngles:
                return VectorStep(target, step, static t => t.localEulerAngles, static (t, v) => t.localEulerAngles = v);
            case ChangeType.Scale:
                return VectorStep(target, step, static t => t.localScale, static (t, v) => t.localScale = v);
            case ChangeType.Shake:
                // The vibrato is cut to a whole number, so 12.9 gives 12; initV3 and isInit play
                // no part in a shake.
                return rect is null ? null : rect.ShakeAnchoredPosition(d, step.changeV3.X, (int)step.changeV3.Y, step.changeV3.Z, false, true);
            case ChangeType.Fade:
            {
                var graphic = target.GetComponent<ClippableGraphic>();
                return graphic is null ? null : AlphaStep(graphic, step);
            }
            case ChangeType.FadeChild:
            {
                foreach (var graphic in target.GetComponentsInChildren<ClippableGraphic>())
                {
                    // The search also returns a graphic on the target itself, which this step
                    // leaves unchanged.
                    if (ReferenceEquals(graphic.transform, target)) continue;
                    // GetTween styles only the tween that Build returns, so each child fade gets
                    // the same easing, delay and loops here.
                    var fade = AlphaStep(graphic, step).Eased(step.curveType).Delayed(Math.Max(0f, step.delay));
                    if (step.loop != 0) fade.Looped(step.loop, step.loopType);
                    _extras.Add(fade);
                }
                // Holds the step's time on the timeline while the children fade.
                return Glides.IntValue(static () => 0, static _ => { }, 1, d);
            }
            default:
                return null;
        }
    }

    /// <summary>
    /// With isInit the start value is set now, so of several such steps on one property the last in
    /// the array decides what shows before play. Otherwise the getter sets it just before reading,
    /// so that the tween starts from it.
    /// </summary>
    private static Glide VectorStep(Transform target, ChangeTween step, Func<Transform, Vector3> get, Action<Transform, Vector3> set)
    {
        if (step.isInit) set(target, step.initV3);
        return Glides.Vector3Value(
            () => { if (!step.isInit) set(target, step.initV3); return get(target); },
            v => set(target, v), step.changeV3, step.duration).BoundTo(target);
    }

    private static Glide AlphaStep(Graphic graphic, ChangeTween step)
    {
        if (step.isInit) SetAlpha(graphic, step.initFloat);
        return Glides.FloatValue(
            () => { if (!step.isInit) SetAlpha(graphic, step.initFloat); return graphic.color.a; },
            a => SetAlpha(graphic, a), step.changeFloat, step.duration).BoundTo(graphic);
    }

    private static void SetAlpha(Graphic graphic, float alpha)
    {
        // The colour is read anew on each call, so a tint changed by other code during a fade is
        // kept and only alpha is replaced.
        var c = graphic.color;
        c.a = alpha;
        graphic.color = c;
    }

    private void Report(int index, string problem)
    {
        string line = "PlayFlyAnim on \"" + ObjectPaths.Of(this) + "\": tweenSequeue[" + index + "] " + problem + "; the step is left out.";
        _reported ??= new HashSet<string>(StringComparer.Ordinal);
        // The set holds whole messages for this component, so replaying the same bad step logs
        // once, while another problem or a changed object path logs again.
        if (_reported.Add(line)) BaseLogger.LogError(line);
    }
}
