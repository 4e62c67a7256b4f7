/*
 * Steps particle systems with chosen frame times and checks how many particles are alive and where
 * they are. NewSystem gives a long duration and lifetime, so that counts reflect emission alone
 * unless a test shortens them. A step of zero time comes first where emission is timed, because it
 * runs Start and begins playback without using up any time. The last test reads the world
 * pipeline's vertex and index buffers to check draw order.
 */
using System.Numerics;
using Quaysong.Engine.Runtime;

namespace Quaysong.Engine.Tests.World;

public sealed class ParticleSystemTests
{
    private static ParticleSystem NewSystem(float rate, float lifetime = 10f)
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        (ps.emissionRate, ps.startLifetime, ps.duration) = (rate, lifetime, 100f);
        return ps;
    }

    /// <summary>
    /// The expected count is the whole part of rate × time: 7 per second for 3 s gives 21. The two
    /// slow rows straddle the 2 s mark, where 119 frames give 0.99 of a particle and 121 give
    /// 1.008. No run lasts as long as the 10 s lifetime, so nothing dies.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f / 60f, 60, 10)]
    [InlineData(10f, 1f / 30f, 45, 15)]
    [InlineData(7f, 0.1f, 30, 21)]
    [InlineData(0.5f, 1f / 60f, 119, 0)]
    [InlineData(0.5f, 1f / 60f, 121, 1)]
    public void RateEmitsExactlyOverAFixedStepClock(float rate, float dt, int frames, int expected)
    {
        using var host = EngineHost.CreateHeadless();
        var ps = NewSystem(rate);
        // The first frame runs Start, which plays; emission counts from then on.
        host.Step(0f);
        host.StepFrames(frames, dt);
        Assert.Equal(expected, ps.particleCount);
    }

    /// <summary>
    /// The burst fires at 0.5 s and 0.6 s of each 1 s loop, and its particles live 0.25 s. Checks
    /// fall between those moments, so rounding in the frame times cannot move an event across one.
    /// </summary>
    [Fact]
    public void BurstsFireOncePerLoopAndParticlesDieAtTheirLifetime()
    {
        using var host = EngineHost.CreateHeadless();
        var ps = NewSystem(0f, lifetime: 0.25f);
        ps.duration = 1f;
        ps.bursts.Add(new ParticleBurst { time = 0.5f, count = 5, cycles = 2, interval = 0.1f });
        host.Step(0f);
        host.StepFrames(33, 1f / 60f);   // 0.55 s: the first cycle only
        Assert.Equal(5, ps.particleCount);
        host.StepFrames(6, 1f / 60f);    // 0.65 s: the second cycle
        Assert.Equal(10, ps.particleCount);
        host.StepFrames(18, 1f / 60f);   // 0.95 s: the first five have lived 0.45 s
        Assert.Equal(0, ps.particleCount);
        // This reaches 1.55 s, after the repeat at 1.5 s but before its second cycle at 1.6 s, so
        // five are alive.
        host.StepFrames(36, 1f / 60f);   // next loop at 1.55 s
        Assert.Equal(5, ps.particleCount);
    }

    /// <summary>
    /// Two systems with equal settings must agree exactly on positions. The first is then taken
    /// through stop, clear, play and pause, each checked by its effect on the count.
    /// </summary>
    [Fact]
    public void StopClearAndPlayAndTheSameSeedGivesTheSameParticles()
    {
        using var host = EngineHost.CreateHeadless();
        var a = NewSystem(20f);
        var b = NewSystem(20f);
        a.shapeRadius = b.shapeRadius = 1f;
        host.Step(0f);
        host.StepFrames(30, 1f / 60f);
        Assert.Equal(10, a.particleCount);
        for (int i = 0; i < a.particleCount; i++) Assert.Equal(a.GetParticlePosition(i), b.GetParticlePosition(i));

        a.Stop();
        // Stopping ends emission only: half a second would have added 10 more, while the 10
        // already alive remain because they live 10 s.
        host.StepFrames(30, 1f / 60f);
        Assert.Equal(10, a.particleCount);
        Assert.False(a.isEmitting);
        a.Clear();
        Assert.Equal(0, a.particleCount);
        a.Stop(true, ParticleStopMode.ClearParticles);
        Assert.True(a.isStopped);
        a.Play();
        // Six frames are 0.1 s, which at 20 per second gives 2 and shows that emission began
        // afresh.
        host.StepFrames(6, 1f / 60f);
        Assert.Equal(2, a.particleCount);
        a.Pause();
        host.StepFrames(30, 1f / 60f);
        Assert.Equal(2, a.particleCount);
    }

    /// <summary>
    /// Particles are emitted at the origin with no speed and the emitter moves afterwards, so any
    /// change of position comes from the simulation space. GetParticlePosition answers in world
    /// coordinates for both kinds.
    /// </summary>
    [Fact]
    public void WorldSpaceParticlesStayWhereTheyWereBornLocalOnesFollowTheEmitter()
    {
        using var host = EngineHost.CreateHeadless();
        var local = NewSystem(0f);
        var world = NewSystem(0f);
        world.simulationSpace = ParticleSimulationSpace.World;
        foreach (var ps in new[] { local, world }) { ps.startSpeed = 0; ps.Emit(1); }
        foreach (var ps in new[] { local, world }) ps.transform.position = new Vector3(3, 0, 0);
        host.Step();
        Assert.Equal(new Vector3(3, 0, 0), local.GetParticlePosition(0));
        Assert.Equal(Vector3.Zero, world.GetParticlePosition(0));
        world.maxParticles = 3;
        // One particle is already alive, so the limit of 3 leaves room for two of the ten.
        world.Emit(10);
        Assert.Equal(3, world.particleCount);
    }
}

/// <summary>
/// Covers sorting inside a single draw, where order is carried by the index buffer.
/// </summary>
public sealed class ParticleDrawOrderTests
{
    [Fact]
    public void AlphaBlendedParticlesDrawFarthestFirst()
    {
        using var host = EngineHost.CreateHeadless();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.sharedMaterial = new Material("Particles/Alpha");
        (ps.emissionRate, ps.startSpeed, ps.shapeAngle, ps.simulationSpace) = (0f, 0f, 0f, ParticleSimulationSpace.World);
        foreach (float z in new[] { 1f, 5f, 3f })
        {
            ps.transform.position = new Vector3(0, 0, z);
            ps.Emit(1);
        }
        host.Step(0f);
        var frame = Rendering.WorldPipeline.LastFrame;
        var draw = Assert.Single(frame.Passes[0].Transparent);
        var v = frame.Vertices.ToArray();
        var idx = frame.Indices.ToArray();
        // A particle takes six indices, so every sixth index from the start of the draw leads to a
        // vertex of the next particle. Emitted at z 1, 5 and 3, they must be read back as 5, 3, 1.
        var depths = Enumerable.Range(0, 3).Select(q => v[idx[draw.IndexStart + q * 6]].position.Z).ToArray();
        Assert.Equal([5f, 3f, 1f], depths);
    }
}
