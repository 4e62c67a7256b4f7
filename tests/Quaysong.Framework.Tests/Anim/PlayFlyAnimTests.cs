/*
 * Plays lists of ChangeTween steps through PlayFlyAnim and samples the targets at chosen times.
 * Appended steps follow one another and inserted ones run beside them, so each test adds up
 * durations and delays to know where a target should be and when the callback is due. Most steps
 * are 0.25 s long, and the tweens are linear, which makes the samples simple fractions of the
 * distance. PlayHideAnim needs an earlier PlayAnim, since it runs the sequence that call built.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Tweening;
using Quaysong.Engine.UI;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Anim;

/// <summary>The authored tween sequence, forwards and backwards, on the manual clock.</summary>
public sealed class PlayFlyAnimTests : IDisposable
{
    private readonly FrameworkHost _host = new();

    /// <summary>
    /// The component plays by itself at start when there is no object called App, so one is created
    /// before each test to leave playing to the explicit calls.
    /// </summary>
    public PlayFlyAnimTests() => new GameObject("App");

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A step without a target moves the object that carries the component. With isInit the start
    /// value is written when the sequence is built, otherwise when the step begins.
    /// </summary>
    private static ChangeTween Move(Vector3 from, Vector3 to, float duration, SequeueType kind = SequeueType.Append, Transform? target = null, bool isInit = true, float delay = 0f) =>
        new() { initV3 = from, changeV3 = to, duration = duration, sequeueType = kind, targetObj = target, isInit = isInit, delay = delay, changeType = ChangeType.LocalMove };

    [Fact]
    public void Appended_and_inserted_steps_make_one_timeline_that_calls_back_once_at_its_end()
    {
        var panel = new GameObject("Panel");
        var a = new GameObject("A").transform;
        var b = new GameObject("B").transform;
        var c = new GameObject("C").transform;
        var fly = panel.AddComponent<PlayFlyAnim>();
        fly.tweenSequeue =
        [
            Move(Vector3.Zero, new Vector3(10, 0, 0), 1f, target: a),
            Move(Vector3.Zero, new Vector3(10, 0, 0), 0.5f, SequeueType.Insert, b),
            Move(Vector3.Zero, new Vector3(10, 0, 0), 2f, target: c),
        ];
        int done = 0;
        fly.PlayAnim(true, () => done++);
        // The timeline is a from 0 to 1 s, b beside it from 0 to 0.5 s, and c from 1 to 3 s.
        _host.Step(2, 0.25f);   // 0.5 s in
        Assert.Equal(5f, a.localPosition.X, 2);
        // Already at its goal, so the inserted step began with the timeline and not after a.
        Assert.Equal(10f, b.localPosition.X, 2);
        Assert.Equal(0f, c.localPosition.X, 2);
        _host.Step(4, 0.25f);   // 1.5 s
        // c is 0.5 s into its 2 s, a quarter of the way to 10.
        Assert.Equal(2.5f, c.localPosition.X, 2);
        _host.Step(5, 0.25f);   // 2.75 s
        Assert.Equal(0, done);
        _host.Step(1, 0.25f);   // 3 s
        Assert.Equal(1, done);
        _host.Step(8, 0.25f);
        Assert.Equal(1, done);
        // The finished sequence has to stay alive, because the hide below plays the same one
        // backwards.
        Assert.True(fly.mySeque!.IsAlive);

        // Backwards to the start values, then the hide callback.
        int hidden = 0;
        fly.PlayHideAnim(() => hidden++);
        // 3.5 s, a little more than the 3 s the way back takes.
        _host.Step(14, 0.25f);
        Assert.Equal(1, hidden);
        Assert.Equal(Vector3.Zero, a.localPosition);
        Assert.Equal(Vector3.Zero, c.localPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_value_is_applied_at_build_time_or_when_the_step_begins(bool isInit)
    {
        var t = new GameObject("T").transform;
        t.localPosition = new Vector3(7, 7, 7);
        var fly = new GameObject("Panel").AddComponent<PlayFlyAnim>();
        fly.tweenSequeue = [Move(new Vector3(1, 2, 3), new Vector3(1, 2, 13), 1f, target: t, isInit: isInit, delay: 1f)];
        fly.PlayAnim(true, null);
        Assert.Equal(isInit ? new Vector3(1, 2, 3) : new Vector3(7, 7, 7), t.localPosition);
        // 0.75 s is still inside the one-second delay, so the target must not have moved in either
        // case.
        _host.Step(3, 0.25f);
        Assert.Equal(isInit ? new Vector3(1, 2, 3) : new Vector3(7, 7, 7), t.localPosition);
        _host.Step(3, 0.25f);
        // At 1.5 s the step is half done. Its x is 1 at both ends, so 1 here proves that the start
        // value was written even when it was not applied at build time.
        Assert.Equal(new Vector3(1, 2, 3).X, t.localPosition.X, 3);
        Assert.InRange(t.localPosition.Z, 3f, 13f);
    }

    [Fact]
    public void A_move_on_a_UI_rectangle_changes_only_its_anchored_x_and_y()
    {
        var rect = (RectTransform)GameObject.CreateUI("Rect").transform;
        rect.anchoredPosition3D = new Vector3(0, 0, 5);
        var fly = rect.gameObject.AddComponent<PlayFlyAnim>();
        fly.tweenSequeue = [new ChangeTween { initV3 = new Vector3(0, 0, 9), changeV3 = new Vector3(100, 50, 99), duration = 0.5f, changeType = ChangeType.Move, isInit = false }];
        fly.PlayAnim(true, null);
        _host.Step(4, 0.25f);
        // The start value is written whole, so z goes from 5 to 9. The move then changes x and y,
        // and the 99 in its goal is ignored.
        Assert.Equal(new Vector3(100, 50, 9), rect.anchoredPosition3D);
    }

    [Fact]
    public void Shake_and_colour_on_a_plain_object_add_nothing_and_fade_child_fades_only_the_children()
    {
        var panel = GameObject.CreateUI("Panel");
        var own = panel.AddComponent<Image>();
        var kids = Enumerable.Range(0, 3).Select(i => GameObject.CreateUI("Kid" + i, panel.transform).AddComponent<Image>()).ToArray();
        var plain = new GameObject("Plain").transform;
        var moved = new GameObject("Moved").transform;
        var fly = panel.AddComponent<PlayFlyAnim>();
        // Only the fade and the move count, one second each, so the timeline lasts 2 s. If either
        // five-second step took up time, every sample below would be off.
        fly.tweenSequeue =
        [
            new ChangeTween { changeType = ChangeType.Shake, duration = 5f, changeV3 = new Vector3(10, 10, 90), targetObj = plain },
            new ChangeTween { changeType = ChangeType.Color, duration = 5f },
            new ChangeTween { changeType = ChangeType.FadeChild, initFloat = 1f, changeFloat = 0f, duration = 1f },
            Move(Vector3.Zero, new Vector3(10, 0, 0), 1f, target: moved),
        ];
        int done = 0;
        fly.PlayAnim(true, () => done++);
        _host.Step(2, 0.25f);
        Assert.All(kids, k => Assert.Equal(0.5f, k.color.a, 2));
        // The panel carries an image of its own, which must keep its full alpha while its children
        // fade.
        Assert.Equal(1f, own.color.a);
        Assert.Equal(0f, moved.localPosition.X, 3);
        _host.Step(4, 0.25f);
        Assert.All(kids, k => Assert.Equal(0f, k.color.a, 3));
        // 1.5 s in: the fade is over and the move, which waited for it, is half way.
        Assert.Equal(5f, moved.localPosition.X, 2);
        _host.Step(2, 0.25f);
        Assert.Equal(1, done);
        Assert.Equal(Vector3.Zero, plain.localPosition);
    }

    [Fact]
    public void A_new_play_stops_the_old_run_where_it_is_without_its_callback()
    {
        var t = new GameObject("T").transform;
        var fly = new GameObject("Panel").AddComponent<PlayFlyAnim>();
        fly.tweenSequeue = [Move(Vector3.Zero, new Vector3(10, 0, 0), 1f, target: t)];
        int first = 0, second = 0;
        fly.PlayAnim(true, () => first++);
        _host.Step(3, 0.25f);
        // Called 0.75 s into a run of 1 s, so the first callback is still due and has to be
        // dropped.
        fly.PlayAnim(true, () => second++);
        _host.Step(8, 0.25f);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        // Before any play there is nothing to play backwards.
        var fresh = new GameObject("Fresh").AddComponent<PlayFlyAnim>();
        fresh.tweenSequeue = [];
        // Reuses the first counter: with no sequence built, the callback must not run either.
        fresh.PlayHideAnim(() => first++);
        _host.Step(2);
        Assert.Equal(0, first);
    }

    [Fact]
    public void Bad_steps_are_logged_once_with_the_path_and_left_out()
    {
        using var log = new LogCapture();
        var gone = new GameObject("Gone").transform;
        // Destroyed at once, so the step below holds a reference to a dead object and not to null.
        EngineObject.DestroyImmediate(gone.gameObject);
        var t = new GameObject("T").transform;
        var root = new GameObject("Root");
        var fly = new GameObject("Panel").AddComponent<PlayFlyAnim>();
        fly.transform.SetParent(root.transform);
        // Four bad steps, in order a null entry, a dead target, a duration that is not a number
        // and a negative one, then a good step that must still play.
        fly.tweenSequeue =
        [
            null!,
            Move(Vector3.Zero, Vector3.One, 1f, target: gone),
            Move(Vector3.Zero, Vector3.One, float.NaN, target: t),
            Move(Vector3.Zero, Vector3.One, -1f, target: t),
            Move(Vector3.Zero, new Vector3(10, 0, 0), 1f, target: t),
        ];
        int done = 0;
        fly.PlayAnim(true, () => done++);
        // The second play replaces the first, so done ends at one, and it meets the same bad steps
        // again without logging them again.
        fly.PlayAnim(true, () => done++);
        _host.Step(6, 0.25f);
        Assert.Equal(1, done);
        Assert.Equal(10f, t.localPosition.X, 3);
        var errors = log.Texts("error").Where(l => l.Contains("PlayFlyAnim")).ToList();
        // One error for each bad step over both plays.
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.Contains("\"Root/Panel\"", e));
    }

    [Fact]
    public void Without_an_App_object_it_plays_by_itself_when_it_starts()
    {
        // Removes the object made in the constructor, immediately, so that it is gone when the
        // component looks for it.
        EngineObject.DestroyImmediate(GameObject.Find("App"));
        var t = new GameObject("T").transform;
        var fly = new GameObject("Preview").AddComponent<PlayFlyAnim>();
        fly.tweenSequeue = [Move(Vector3.Zero, new Vector3(4, 0, 0), 0.5f, target: t)];
        // The steps were assigned after AddComponent, which works because the automatic play waits
        // for the first frame.
        _host.Step(6, 0.25f);
        Assert.Equal(4f, t.localPosition.X, 3);
    }

    [Fact]
    public void A_shake_of_a_UI_rectangle_and_a_fade_of_its_own_image_take_their_time_and_end_in_place()
    {
        var rect = (RectTransform)GameObject.CreateUI("Pop").transform;
        rect.anchoredPosition = new Vector2(10, 20);
        var image = rect.gameObject.AddComponent<Image>();
        var fly = rect.gameObject.AddComponent<PlayFlyAnim>();
        fly.tweenSequeue =
        [
            new ChangeTween { changeType = ChangeType.Shake, duration = 1f, changeV3 = new Vector3(30, 10.9f, 90) },
            new ChangeTween { changeType = ChangeType.Fade, initFloat = 0f, changeFloat = 1f, duration = 0.5f },
        ];
        int done = 0;
        fly.PlayAnim(true, () => done++);
        // The fade begins only after the shake, at 1 s, but its start value of 0 is applied when
        // the sequence is built.
        Assert.Equal(0f, image.color.a);
        _host.Step(2, 0.25f);
        Assert.NotEqual(new Vector2(10, 20), rect.anchoredPosition);
        _host.Step(2, 0.25f);
        // The shake ends at 1 s exactly where it began; the fade then takes until 1.5 s.
        Assert.Equal(new Vector2(10, 20), rect.anchoredPosition);
        Assert.Equal(0f, image.color.a, 3);
        _host.Step(2, 0.25f);
        Assert.Equal(1f, image.color.a, 3);
        Assert.Equal(1, done);
    }
}
