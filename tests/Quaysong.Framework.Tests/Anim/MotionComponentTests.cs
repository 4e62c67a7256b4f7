/*
 * Runs four independent motion components against a UI host whose clock and pointer the tests move
 * by hand. The joystick is fed through simulated presses and moves, except where its drag handlers
 * are called directly, while the spring, camera and scroll tests set a component up and compare
 * values after a known number of steps. Expected numbers therefore depend on step count times step
 * length, and changing either means working them out again.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.UI;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Anim;

/// <summary>The joystick, the momentum spring, the camera drift and the one-shot scroll reset.</summary>
public sealed class MotionComponentTests : IDisposable
{
    private readonly AnimUi _ui = new();

    public void Dispose() => _ui.Dispose();

    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// The base is 200 wide, which gives the stick a radius of 100. The knob does not take hits, so
    /// the press lands on the base, and its anchors sit in the middle so that an anchored position
    /// of zero means the knob is at rest. The closing step lets the component start before it is
    /// used.
    /// </summary>
    private (JoyStick Stick, RectTransform Knob) Stick()
    {
        var basis = AnimUi.Rect("Base", _ui.Root, Centre, new Vector2(200, 200));
        var knob = AnimUi.Rect("Knob", basis, new Vector2(100, 100), new Vector2(40, 40), hittable: false);
        knob.anchorMin = knob.anchorMax = new Vector2(0.5f, 0.5f);
        knob.anchoredPosition = Vector2.Zero;
        var stick = basis.gameObject.AddComponent<JoyStick>();
        stick.pot = knob;
        stick.viewPivot = basis;
        _ui.Host.Step();
        return (stick, knob);
    }

    [Fact]
    public void A_drag_reports_direction_every_frame_and_the_knob_is_held_on_the_circle()
    {
        var (stick, knob) = Stick();
        Assert.Same(stick, JoyStick.Inst());
        Assert.Equal(100f, stick.radius);
        var begun = new List<Vector3>();
        var moved = new List<Vector3>();
        var ended = new List<Vector3>();
        stick.RigisterJoyStickHandler((s, a) => begun.Add(a.dir), (s, a) => moved.Add(a.dir), (s, a) => ended.Add(a.dir));

        _ui.Press(Centre);
        _ui.MoveTo(Centre + new Vector2(50, 0));
        _ui.MoveTo(Centre + new Vector2(150, 0));
        Assert.True(stick.hasMoving);
        // The pointer is 150 from the centre, but the knob stops at the radius of 100 and keeps
        // its direction.
        Assert.Equal(100f, knob.anchoredPosition.Length(), 3);
        Assert.Equal(new Vector3(100, 0, 0), stick.offset);
        // The pointer rests here for three frames; move reports must keep coming although nothing
        // moves.
        _ui.MoveTo(Centre + new Vector2(150, 0), frames: 3);
        _ui.Release();

        // The first drag begins with direction zero because no earlier drag has left one.
        Assert.Equal([Vector3.Zero], begun);
        Assert.True(moved.Count >= 3);
        Assert.Equal(new Vector3(1, 0, 0), moved[^1]);
        Assert.Equal([new Vector3(1, 0, 0)], ended);
        Assert.False(stick.hasMoving);
        int count = moved.Count;
        _ui.Host.Step(3);
        // After the release further frames bring no more move reports.
        Assert.Equal(count, moved.Count);

        // The next drag begins with the last direction; unregistered handlers hear nothing.
        stick.UnRigisterJoyStickHandler(null, null, null);
        _ui.Press(Centre);
        _ui.MoveTo(Centre + new Vector2(0, 50));
        // Null arguments remove no handler, so the begin handler still runs. Its new entry points
        // right, as the last drag ended, although this one goes along y.
        Assert.Equal(new Vector3(1, 0, 0), begun[^1]);
        _ui.Release();
    }

    [Theory]
    [InlineData(0.5f, 30f, 0f, 1f)]
    [InlineData(-0.99f, -0.2f, 0f, 0f)]
    [InlineData(-20f, 0f, -1f, 0f)]
    [InlineData(30f, 40f, 0.6f, 0.8f)]
    public void The_dead_zone_of_one_unit_clears_small_components(float x, float y, float dx, float dy)
    {
        var (stick, knob) = Stick();
        // No row expects (1, 1), so a handler that is never called fails the test.
        var seen = Vector3.One;
        stick.RigisterJoyStickHandler(null, null, (s, a) => seen = a.dir);
        knob.anchoredPosition = new Vector2(x, y);
        stick.content = knob;
        // The pointer is far off at negative coordinates, yet (30, 40) must give (0.6, 0.8): the
        // direction comes from the knob's position divided by its length of 50, after components
        // smaller than one are set to zero.
        stick.OnDrag(new Quaysong.Engine.Interaction.PointerData(null) { position = new Vector2(-9999, -9999) });
        stick.OnEndDrag(new Quaysong.Engine.Interaction.PointerData(null));
        Assert.Equal(dx, seen.X, 4);
        Assert.Equal(dy, seen.Y, 4);
    }

    [Fact]
    public void The_spring_without_callbacks_falls_to_zero_in_its_duration_and_stays_there()
    {
        var spring = new GameObject("Spring").AddComponent<UITweenSpring>();
        spring.LerpMomentum(new Vector3(10, 0, 0));
        // A flick of 10 from rest gives 10 * 0.35 = 3.5 at once, before any frame runs.
        Assert.Equal(new Vector3(3.5f, 0, 0), spring.Momentum);
        _ui.Host.Step(1, 0.01f);
        Assert.InRange(spring.Momentum.X, 0.1f, 3.5f);
        // 0.05 s in total is past the spring's duration, so the momentum is exactly zero and not
        // merely small.
        _ui.Host.Step(4, 0.01f);
        Assert.Equal(Vector3.Zero, spring.Momentum);
        _ui.Host.Step(10);
        Assert.Equal(Vector3.Zero, spring.Momentum);
        // Without callbacks the component stays enabled after it has come to rest; with them it
        // switches itself off.
        Assert.True(spring.enabled);
    }

    [Fact]
    public void The_spring_with_callbacks_reports_each_frame_then_ends_and_switches_off()
    {
        var spring = new GameObject("Spring").AddComponent<UITweenSpring>();
        spring.IsUseCallBack = true;
        var values = new List<Vector3>();
        int ends = 0;
        spring.OnUpdate = values.Add;
        spring.OnMoveEnd = () => ends++;
        spring.LerpMomentum(new Vector3(0, 20, 0));
        // Real time: a paused game does not stop it.
        Time.timeScale = 0f;
        _ui.Host.Step(10, 0.01f);
        Time.timeScale = 1f;
        // The fall lasts three reported frames of 0.01 s; the other steps must add neither values
        // nor a second end.
        Assert.Equal(3, values.Count);
        Assert.True(values[0].Y > values[1].Y && values[1].Y > values[2].Y);
        Assert.Equal(1, ends);
        Assert.False(spring.enabled);
        Assert.Equal(Vector3.Zero, spring.Momentum);
        // A new flick starts it again.
        spring.LerpMomentum(new Vector3(0, 20, 0));
        _ui.Host.Step(1, 0.01f);
        Assert.Equal(4, values.Count);
    }

    [Theory]
    [InlineData(5, -0.5f, 1f, -0.5f)]
    [InlineData(2, 1f, -1f, 1f)]
    [InlineData(0, 1f, 1f, 1f)]
    [InlineData(8, 1f, 1f, 1f)]
    public void Rebound_reverses_and_scales_the_chosen_axes(int type, float x, float y, float z)
    {
        var spring = new GameObject("Spring").AddComponent<UITweenSpring>();
        spring.LerpMomentum(new Vector3(10, 10, 10));
        // Type 5 turns x and z round, type 2 turns y round, and types 0 and 8 leave the momentum
        // alone whatever the scale.
        spring.Rebound(type, type == 2 ? 1f : 0.5f);
        _ui.Host.Step(1, 0.001f);
        var m = spring.Momentum;
        // Dividing by y over its expected factor cancels the decay of the step. For type 5 with m
        // = (-0.5k, k, -0.5k), unit is k and x comes out as -0.5.
        float unit = m.Y / y;
        Assert.Equal(x, m.X / unit, 4);
        Assert.Equal(z, m.Z / unit, 4);
    }

    /// <summary>
    /// The curve is (1 - t) squared, so half way through a quarter is left.
    /// </summary>
    [Fact]
    public void Ease_is_the_square_of_what_is_left()
    {
        Assert.Equal(1f, UITweenSpring.ease(0f));
        Assert.Equal(0.25f, UITweenSpring.ease(0.5f));
        Assert.Equal(0f, UITweenSpring.ease(1f));
    }

    [Fact]
    public void The_camera_drifts_by_each_offset_and_back_for_ever()
    {
        var cam = new GameObject("Cam");
        cam.transform.position = new Vector3(1, 2, 3);
        var tween = cam.AddComponent<CameraTween>();
        tween.randomTargetPos1 = new Vector3(10, 0, 0);
        tween.randomTargetPos2 = new Vector3(0, 10, 0);
        tween.randomTargetPos3 = new Vector3(0, 0, 10);
        tween.duration = 2f;
        var origin = new Vector3(1, 2, 3);
        var e = _ui.Host.Engine;
        e.StepSeconds(1f, 0.05f);
        // The camera rests for the first second, so every later sample falls at the end of a
        // two-second leg.
        Assert.Equal(origin, cam.transform.position);
        // Offsets are added to the starting position and not to each other, with a return after
        // each; the seventh entry shows that the cycle starts over.
        var expected = new[] { new Vector3(11, 2, 3), origin, new Vector3(1, 12, 3), origin, new Vector3(1, 2, 13), origin, new Vector3(11, 2, 3) };
        foreach (var at in expected)
        {
            e.StepSeconds(2f, 0.05f);
            // Frames do not land exactly on the turning points, hence the tolerance.
            Assert.True(Vector3.Distance(at, cam.transform.position) < 0.3f, $"expected {at}, at {cam.transform.position}");
        }
        // Destroyed in mid-drift; the step after it must run without an exception from the tween.
        EngineObject.Destroy(cam);
        e.Step();
    }

    [Fact]
    public void The_recruit_panel_scroll_goes_to_the_left_end_a_tenth_of_a_second_after_start()
    {
        var (scroll, _) = AnimUi.ScrollView<ScrollRect>("Recruit", _ui.Root, Centre, new Vector2(400, 200), new Vector2(1200, 200));
        scroll.horizontalNormalizedPosition = 1f;
        scroll.gameObject.AddComponent<RecruitPanelScrollRectInit>();
        _ui.Host.Step(3, 0.02f);
        // 0.06 s in, the reset has not happened yet; by 0.16 s it has.
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 3);
        _ui.Host.Step(5, 0.02f);
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 3);
    }
}
