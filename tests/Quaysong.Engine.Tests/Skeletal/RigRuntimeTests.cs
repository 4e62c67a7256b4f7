/*
 * Tests the rig runtime without a host or game objects: MotionPlayer advances motions and writes
 * them into a RigPose, and RigMeshWriter turns the pose into triangles. Tests start with a fresh
 * pose and player from the shared rig, move time by hand through Step and compare against values
 * worked out from the rig's numbers. Time adds up over the steps, so each expectation depends on
 * the steps before it.
 */
using System.Numerics;
using Quaysong.Engine.Skeletal;

namespace Quaysong.Engine.Tests.Skeletal;

public sealed class RigRuntimeTests
{
    /// <summary>
    /// Takes the expected value first and the actual one second, and accepts a difference of up to
    /// eps either way.
    /// </summary>
    private static void Near(float e, float a, float eps = 1e-3f) => Assert.InRange(a, e - eps, e + eps);
    private static void Near(Vector2 e, Vector2 a, float eps = 1e-3f) { Near(e.X, a.X, eps); Near(e.Y, a.Y, eps); }

    private static (RigPose Pose, MotionPlayer Player) Start(RigData rig)
    {
        var pose = new RigPose(rig);
        return (pose, new MotionPlayer(rig));
    }

    /// <summary>
    /// The order matters: Update moves time, Apply writes the keyed values into the pose, and
    /// UpdateWorld derives the joints' world transforms from them. Without the last call, positions
    /// would still belong to the previous pose.
    /// </summary>
    private static void Step(MotionPlayer player, RigPose pose, float dt)
    {
        player.Update(dt);
        player.Apply(pose);
        pose.UpdateWorld();
    }

    [Theory]
    // Linear: half way, 45°; constant: held at 0° until the next key; ease-in curve: well behind linear.
    [InlineData("raise", 0.5f, 45f)]
    [InlineData("raise", 1f, 90f)]
    [InlineData("snap", 0.5f, 0f)]
    [InlineData("snap", 1f, 90f)]
    public void JointWorldTransformsFollowAKeyedTurnDownTheParentChain(string motion, float time, float degrees)
    {
        var (pose, player) = Start(RigFixture.Rig());
        player.Play(0, motion, loop: false);
        Step(player, pose, time);
        // Index 1 is the body, the one joint these motions key.
        Near(degrees, pose.Turn[1]);
        // The arm sits 10 px along the turned body, which stands 5 px above the root.
        float r = degrees * MathF.PI / 180f;
        // At 45° this gives about (7.07, 12.07); at 0° it is (10, 5), and at 90° (0, 15).
        Near(new Vector2(10 * MathF.Cos(r), 5 + 10 * MathF.Sin(r)), pose.JointPosition(2));
        // The arm has no turn of its own, so its world turn is the one inherited from the body.
        Near(degrees, pose.JointWorldTurn(2));
    }

    [Fact]
    public void CurveKeysEaseBetweenTheirValues()
    {
        var (pose, player) = Start(RigFixture.Rig());
        player.Play(0, "easeIn", loop: false);
        Step(player, pose, 0.5f);
        // The bounds rule out the other kinds of key: a linear one would give 45° here and a
        // constant one 0°.
        Assert.InRange(pose.Turn[1], 5f, 35f);
        Step(player, pose, 0.5f);
        Near(90f, pose.Turn[1]);
    }

    [Fact]
    public void PieceKeysSwitchWhatAMountShowsAndDrawOrderKeysReorderIt()
    {
        var rig = RigFixture.Rig();
        var (pose, player) = Start(rig);
        var writer = new RigMeshWriter();
        player.Play(0, "swap", loop: false);
        // The steps land at 0.25, 0.75, 1.25 and 1.75 seconds, between the keys at 0.5, 1 and 1.5,
        // so each one checks a different state.
        Step(player, pose, 0.25f);
        Assert.Equal("limb", pose.Pieces[1]!.Name);
        Assert.Equal([0, 1], pose.DrawOrder);
        Step(player, pose, 0.5f);
        Assert.Equal("fist", pose.Pieces[1]!.Name);
        Assert.IsType<CardPiece>(pose.Pieces[1]);
        Assert.Equal([1, 0], pose.DrawOrder);
        writer.Write(pose, Color.white);
        // The arm's card is written first now: its red tint leads the colours.
        Assert.Equal(8, writer.VertexCount);
        Assert.Equal(new Color(1, 0, 0, 1), writer.Colors[0]);
        Step(player, pose, 0.5f);
        // The key at 1 second names an empty piece, so the mount shows nothing.
        Assert.Null(pose.Pieces[1]);
        Step(player, pose, 0.5f);
        Assert.Equal([0, 1], pose.DrawOrder);
        writer.Write(pose, Color.white);
        // Only the torso card is left; a mount without a piece adds no vertices.
        Assert.Equal(4, writer.VertexCount);
    }

    [Fact]
    public void AWeightedMeshFollowsEveryJointCarryingIt()
    {
        var rig = RigFixture.Rig();
        var pose = new RigPose(rig);
        // Sets the arm's own turn directly, with no player involved, so only the pose and the mesh
        // writer are under test.
        pose.Turn[2] = 90f;
        pose.UpdateWorld();
        var writer = new RigMeshWriter();
        writer.Write(pose, Color.white);
        // Torso card (4 vertices: 4×2 px around the body at (0, 5)), then the arm's mesh.
        Assert.Equal(7, writer.VertexCount);
        Near(new Vector2(-2, 4), writer.Positions[0]);
        Near(new Vector2(2, 6), writer.Positions[2]);
        // This vertex is carried by the body alone, so the arm's turn leaves it at the body's
        // origin.
        Near(new Vector2(0, 5), writer.Positions[4]);
        // Half the body's (10, 5), half the turned arm's (10, 7).
        Near(new Vector2(10, 6), writer.Positions[5]);
        // Carried by the arm alone: its 4 px now point up from (10, 5).
        Near(new Vector2(10, 9), writer.Positions[6]);
        // The card is split into two triangles, and the mesh's own 0, 1, 2 are shifted by the four
        // vertices already written.
        Assert.Equal([0, 1, 2, 2, 3, 0, 4, 5, 6], writer.Indices.ToArray());
        // The limb region is [16, 0, 16, 8] of a 64×32 page.
        Near(new Vector2(0.25f, 0), writer.UV[4]);
        Near(new Vector2(0.5f, 0.25f), writer.UV[6]);
    }

    [Fact]
    public void ACrossFadeWeighsTheNewMotionUpOverItsMixDuration()
    {
        var (pose, player) = Start(RigFixture.Rig());
        player.SetMix("hold", "up", 0.4f);
        player.Play(0, "hold", loop: true);
        Step(player, pose, 0.1f);
        var up = player.Play(0, "up", loop: true)!;
        // The incoming entry keeps the outgoing one in From for as long as the fade lasts.
        Assert.Equal("hold", up.From!.Motion.Name);
        // Each 0.1 second is a quarter of the 0.4 second mix. "hold" keys 0° and "up" 90°, so the
        // turn is 90 times the weight.
        foreach (var (dt, weight) in new[] { (0.1f, 0.25f), (0.1f, 0.5f), (0.1f, 0.75f) })
        {
            Step(player, pose, dt);
            Near(weight, up.MixWeight);
            Near(90f * weight, pose.Turn[1]);
        }
        Step(player, pose, 0.2f);
        // At 0.5 seconds the fade is over, and the old motion must have been let go.
        Assert.Null(up.From);
        Near(90f, pose.Turn[1]);

        // The rig's own mix for up → hold: 0.2 s.
        var hold = player.Play(0, "hold", loop: true)!;
        Step(player, pose, 0.1f);
        Near(0.5f, hold.MixWeight);
        Near(45f, pose.Turn[1]);

        // No mix for the pair: a switch is immediate.
        player.Play(0, "raise", loop: true);
        Step(player, pose, 0.01f);
        // The previous fade was only half done, at 45°. Reading exactly 0.01 × 90 = 0.9° shows
        // that nothing of it is blended in.
        Near(0.9f, pose.Turn[1]);
    }

    [Fact]
    public void HigherTracksOverrideOnlyWhatTheyKey()
    {
        var (pose, player) = Start(RigFixture.Rig());
        player.Play(0, "swap", loop: true);
        player.Play(1, "up", loop: true);
        // At 0.6 seconds "swap" shows the fist. "up" on track 1 keys only the body's turn, so the
        // piece from track 0 remains.
        Step(player, pose, 0.6f);
        Near(90f, pose.Turn[1]);
        Assert.Equal("fist", pose.Pieces[1]!.Name);
        player.Clear(1);
        Step(player, pose, 0.1f);
        // "swap" does not key the turn, so once track 1 is cleared the body must return to its
        // rest value and not keep the last 90°.
        Near(0f, pose.Turn[1]);
        Assert.Equal("swap", player.Current(0)!.Motion.Name);
        Assert.Null(player.Current(1));
    }

    [Fact]
    public void AQueuedMotionStartsAfterThePassBeforeItEndsAndItsDelay()
    {
        var (pose, player) = Start(RigFixture.Rig());
        var started = new List<string>();
        // Subscribed before the first Play, since that call's start must be recorded as well.
        player.Started += p => started.Add(p.Motion.Name);
        player.Play(0, "up", loop: false);
        var next = player.Queue(0, "hold", loop: true, delay: 0.5f)!;
        // "up" ends at 1 second and the delay adds 0.5, so the queued motion is due at 1.5; at 1.2
        // it must still wait.
        Step(player, pose, 1.2f);
        Assert.Equal("up", player.Current(0)!.Motion.Name);
        Step(player, pose, 0.4f);
        Assert.Same(next, player.Current(0));
        // The step reaches 1.6 seconds, and the 0.1 past the start time is carried into the new
        // motion instead of being lost.
        Near(0.1f, next.Time);
        Assert.Equal(["up", "hold"], started);

        // Behind a looping motion it waits for the end of the pass under way.
        player.Play(0, "up", loop: true);
        // At 1.3 seconds the second pass is under way and ends at 2.0, so the motion queued now
        // must wait through 1.9 and be current at 2.1.
        Step(player, pose, 1.3f);
        player.Queue(0, "hold", loop: false);
        Step(player, pose, 0.6f);
        Assert.Equal("up", player.Current(0)!.Motion.Name);
        Step(player, pose, 0.2f);
        Assert.Equal("hold", player.Current(0)!.Motion.Name);
    }

    [Fact]
    public void CuesFireOncePerPassEvenWhenAFrameJumpsOverThem()
    {
        var (pose, player) = Start(RigFixture.Rig());
        var heard = new List<string>();
        int passes = 0;
        player.CueRaised += (p, c) => heard.Add($"{c.Name}:{c.Int}:{c.Float}:{c.Text}");
        player.Completed += _ => passes++;
        player.Play(0, "hit", loop: true);
        // At 0.25 seconds only the cue at 0 has been passed; the one at 0.3 follows with the next
        // step.
        Step(player, pose, 0.25f);
        Assert.Equal(["start:0:0:"], heard);
        Step(player, pose, 0.1f);
        Assert.Equal(["start:0:0:", "hit:2:0.5:x"], heard);
        heard.Clear();
        // 0.35 → 2.85 crosses two pass ends: each later pass raises its start and hit once.
        Step(player, pose, 2.5f);
        Assert.Equal(["start:0:0:", "hit:2:0.5:x", "start:0:0:", "hit:2:0.5:x"], heard);
        // Completed is raised per finished pass, here at 1 and at 2 seconds; the third pass is
        // still running at 2.85.
        Assert.Equal(2, passes);

        // A motion that does not loop raises its cues once, however far time runs past its end.
        heard.Clear();
        passes = 0;
        player.Play(0, "hit", loop: false);
        // The motion is 1 second long, so both steps run far past its end; the second must raise
        // neither cues nor another completion.
        Step(player, pose, 5f);
        Step(player, pose, 5f);
        Assert.Equal(["start:0:0:", "hit:2:0.5:x"], heard);
        Assert.Equal(1, passes);
    }

    [Fact]
    public void TimeScaleZeroPausesAndOutfitsSwapPieces()
    {
        var (pose, player) = Start(RigFixture.Rig());
        player.TimeScale = 0f;
        player.Play(0, "raise", loop: false);
        Step(player, pose, 0.5f);
        // The paused step must not count: had its 0.5 seconds been kept, the next one would end at
        // 90° and not at 45°.
        Near(0f, pose.Turn[1]);
        player.TimeScale = 2f;
        // 0.25 seconds at double speed is 0.5 seconds of motion, half of the 90° turn.
        Step(player, pose, 0.25f);
        Near(45f, pose.Turn[1]);

        Assert.True(pose.SetOutfit("gold"));
        // Checked without a Step in between: changing the outfit refreshes the shown pieces at
        // once.
        Assert.Equal("fist", pose.Pieces[0]!.Region.Name);
        // The arm's piece comes from the default outfit, which gold does not cover.
        Assert.Equal("limb", pose.Pieces[1]!.Name);
        // An unknown outfit is refused through the return value, not by an exception.
        Assert.False(pose.SetOutfit("nope"));
    }

    [Fact]
    public void AFrameOfPoseAndTrianglesAllocatesNothing()
    {
        var (pose, player) = Start(RigFixture.Rig());
        var writer = new RigMeshWriter();
        player.Play(0, "raise", loop: true);
        player.Play(1, "hit", loop: true);
        player.CueRaised += (_, _) => { };
        // Warms up first, so that buffers grown and one-time work done in the first frames are not
        // counted.
        for (int i = 0; i < 10; i++) { Step(player, pose, 0.05f); writer.Write(pose, Color.white); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 200 steps of 0.05 seconds are 10 seconds of play, so looping and the raising of cues on
        // track 1 fall within the measured span.
        for (int i = 0; i < 200; i++) { Step(player, pose, 0.05f); writer.Write(pose, Color.white); }
        // The counter covers the current thread only, so work on other threads cannot disturb the
        // result.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
