/*
 * Tests two components that animate without a script. The FaceControl tests set texture cells for
 * eyes and mouth, then watch blinking and talking over fixed frames. The RandomPlantAni tests put
 * the component on an animator and watch which state is current. Components that read their
 * settings on start are added to an inactive object, configured, and only then activated.
 */
using System.Numerics;
using System.Text;
using Quaysong.Engine;
using Quaysong.Engine.Animation;
using Quaysong.Engine.Serialization;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Anim;

public sealed class FaceAndPlantTests : IDisposable
{
    private readonly FrameworkHost _host = new();

    public void Dispose() => _host.Dispose();

    private static (Vector2 Scale, Vector2 Offset) Uv(Renderer r) =>
        (r.material.GetTextureScale("_MainTex"), r.material.GetTextureOffset("_MainTex"));

    /// <summary>
    /// The grid is four by four, with cells counted along rows from the top, while texture offsets
    /// grow from the bottom. Cell 5 is column 1, row 1, so x is 0.25 and y is 1 - 2 * 0.25 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0.75f)]
    [InlineData(5, 0.25f, 0.5f)]
    [InlineData(15, 0.75f, 0f)]
    public void A_cell_points_the_texture_at_its_place_in_the_grid(int cell, float x, float y)
    {
        var face = new GameObject("Face");
        var eyes = face.AddComponent<MeshRenderer>();
        var control = face.AddComponent<FaceControl>();
        control.eyeRenderer = eyes;
        control.SetEye(cell);
        var (scale, offset) = Uv(eyes);
        Assert.Equal(new Vector2(0.25f, 0.25f), scale);
        Assert.Equal(new Vector2(x, y), offset);
    }

    [Fact]
    public void The_eyes_blink_by_themselves_and_the_mouth_talks_for_a_while()
    {
        var face = new GameObject("Face");
        face.SetActive(false);
        var control = face.AddComponent<FaceControl>();
        control.eyeRenderer = face.AddComponent<MeshRenderer>();
        // Equal limits take the chance out of the blink interval. The blink comes after about 1 s
        // and the 1.5 s below leave no room for a second one.
        control.blinkIntervalMin = control.blinkIntervalMax = 1f;
        control.blinkCells = [1, 2, 1];
        control.blinkFrameTime = 0.05f;
        face.SetActive(true);
        var seen = new List<int>();
        for (int i = 0; i < 30; i++)
        {
            _host.Step(1, 0.05f);
            // Only changes are recorded, so the list shows the sequence of cells no matter how
            // many frames each one lasts.
            if (seen.Count == 0 || seen[^1] != control.EyeCell) seen.Add(control.EyeCell);
        }
        Assert.Equal([0, 1, 2, 1, 0], seen);

        control.Talk(0.35f);
        Assert.True(control.IsTalking);
        var mouth = new List<int>();
        // Ten frames are 0.5 s, longer than the 0.35 s of talking, so the mouth has time to return
        // to cell 0.
        for (int i = 0; i < 10; i++)
        {
            _host.Step(1, 0.05f);
            mouth.Add(control.MouthCell);
        }
        Assert.Contains(2, mouth);
        Assert.Equal(0, control.MouthCell);
        Assert.False(control.IsTalking);
    }

    [Fact]
    public void A_cell_outside_the_grid_and_a_broken_frame_time_are_reported_once()
    {
        using var log = new LogCapture();
        var control = new GameObject("Face").AddComponent<FaceControl>();
        control.SetMouth(99);
        control.SetMouth(99);
        // With a NaN frame time a blink could never finish by comparing times, so the component
        // has to report it and end up not blinking.
        control.blinkFrameTime = float.NaN;
        control.Blink();
        _host.Step(20, 0.05f);
        Assert.Single(log.Texts("warning"), l => l.Contains("mouth cell 99") && l.Contains("\"Face\""));
        Assert.Single(log.Texts("warning"), l => l.Contains("blinkFrameTime"));
        Assert.False(control.IsBlinking);
    }

    /// <summary>
    /// The object is returned inactive, so the caller can add and configure RandomPlantAni before
    /// anything starts. SwayA loops and SwayB does not, so both kinds of ending are covered.
    /// </summary>
    private static Animator Plant()
    {
        var clip = KeyframeClip.Decode(Encoding.UTF8.GetBytes("""{ "length": 1, "curves": [] }"""), "one", AssetResolvers.None);
        var graph = AnimatorGraph.Decode(Encoding.UTF8.GetBytes("""
            { "layers": [ { "name": "Base", "states": [
                { "name": "Idle", "clip": "one" }, { "name": "SwayA", "clip": "one" }, { "name": "SwayB", "clip": "one", "loop": false } ] } ] }
            """), "plant", AssetResolvers.FromAssets([clip]));
        var go = new GameObject("Plant");
        go.SetActive(false);
        var animator = go.AddComponent<Animator>();
        animator.graph = graph;
        return animator;
    }

    [Fact]
    public void A_random_state_from_the_list_plays_and_another_is_picked_each_time_one_ends()
    {
        var animator = Plant();
        var plant = animator.gameObject.AddComponent<RandomPlantAni>();
        // The space after the comma must be trimmed, otherwise the second name would not match a
        // state.
        plant.aniNames = "SwayA, SwayB";
        animator.gameObject.SetActive(true);
        var picks = new HashSet<int>();
        int switches = 0;
        float previous = 0f;
        for (int i = 0; i < 200; i++)
        {
            _host.Step(1, 0.1f);
            int hash = animator.CurrentState(0).FullPathHash;
            Assert.True(hash == AnimatorHash.Of("Base.SwayA") || hash == AnimatorHash.Of("Base.SwayB"));
            picks.Add(hash);
            float t = animator.CurrentState(0).NormalizedTime;
            // A drop in normalized time marks a new start, which also counts picks that repeat the
            // same state. At about 1 s per state, 20 s give close to 20 of them.
            if (t < previous) switches++;
            previous = t;
        }
        Assert.Equal(2, picks.Count);
        Assert.InRange(switches, 15, 21);
        // Normalized time keeps growing in a looping state, so staying near 1 shows that the
        // looping SwayA is replaced after one pass too.
        Assert.True(animator.CurrentState(0).NormalizedTime < 1.01f);
    }

    [Fact]
    public void An_empty_list_is_reported_once_and_the_animator_keeps_its_state()
    {
        using var log = new LogCapture();
        var animator = Plant();
        var plant = animator.gameObject.AddComponent<RandomPlantAni>();
        // Contains a separator and blanks but no name, so the list is empty after trimming.
        plant.aniNames = " , ";
        animator.gameObject.SetActive(true);
        _host.Step(30, 0.1f);
        // A direct call must not add a second warning to the one already logged.
        plant.PlayRandom();
        Assert.Equal(AnimatorHash.Of("Base.Idle"), animator.CurrentState(0).FullPathHash);
        Assert.Single(log.Texts("warning"), l => l.Contains("RandomPlantAni") && l.Contains("\"Plant\""));
    }
}
