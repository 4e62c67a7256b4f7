using System.Numerics;
using Quaysong.Engine.Rendering;

namespace Quaysong.Engine;

public enum ParticleSimulationSpace { Local = 0, World = 1 }

/// <summary>How the object's scale applies: all of it (Hierarchy), the object's own scale only (Local), or only the emitter shape's placement (Shape).</summary>
public enum ParticleScalingMode { Hierarchy = 0, Local = 1, Shape = 2 }

/// <summary>What stopping does to the particles alive: clears them, or lets them live out their time.</summary>
public enum ParticleStopMode { ClearParticles = 0, KeepParticles = 1 }

/// <summary>A burst: <see cref="count"/> particles at <see cref="time"/> seconds into each loop, <see cref="cycles"/> times <see cref="interval"/> apart.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float time;
    public int count = 10;
    public int cycles = 1;
    public float interval = 0.01f;
}

/// <summary>
/// Emits camera-facing particles from a cone along its object's up axis and moves them on the
/// engine's game clock (deterministically: the same frames give the same particles). Emission is
/// a rate per second plus bursts; each particle lives <see cref="startLifetime"/> seconds and
/// goes from its start size and colour to the end ones over its life.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>The most particles a system keeps alive, whatever <see cref="maxParticles"/> says.</summary>
    public const int ParticleLimit = 100_000;

    private static Material? s_default;

    private Vector3[] _pos = [];
    private Vector3[] _vel = [];
    private float[] _age = [];
    private float[] _life = [];
    private int _count;
    private double _time;
    private double _rateClock;
    private long _emittedByRate;
    private int _loop;
    private readonly List<int> _burstsDone = new();
    private uint _rng;
    private bool _playing, _paused, _emitting;

    public float duration { get; set; } = 5f;
    public bool looping { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    public float startLifetime { get; set; } = 5f;
    public float startSpeed { get; set; } = 5f;
    public float startSize { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public float gravityModifier { get; set; }
    public int maxParticles { get; set; } = 1000;
    /// <summary>Particles a second while playing.</summary>
    public float emissionRate { get; set; } = 10f;
    public List<ParticleBurst> bursts { get; set; } = new();
    /// <summary>Half-angle of the emission cone in degrees.</summary>
    public float shapeAngle { get; set; } = 25f;
    /// <summary>Radius of the disc particles start from.</summary>
    public float shapeRadius { get; set; }
    public ParticleSimulationSpace simulationSpace { get; set; }
    public ParticleScalingMode scalingMode { get; set; } = ParticleScalingMode.Local;
    /// <summary>Size multiplier at birth and at death (linear in between).</summary>
    public float sizeAtStart { get; set; } = 1f;
    public float sizeAtEnd { get; set; } = 1f;
    /// <summary>Colour multiplier at birth and at death (linear in between).</summary>
    public Color colorAtStart { get; set; } = Color.white;
    public Color colorAtEnd { get; set; } = Color.white;
    public uint randomSeed { get; set; } = 1;

    [PersistSkip] public int particleCount => _count;
    [PersistSkip] public float time => (float)_time;
    [PersistSkip] public bool isPlaying => _playing && !_paused;
    [PersistSkip] public bool isPaused => _paused;
    [PersistSkip] public bool isStopped => !_playing && _count == 0;
    [PersistSkip] public bool isEmitting => _playing && _emitting && !_paused;

    public override Bounds LocalBounds
    {
        get
        {
            if (_count == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
            var toLocal = simulationSpace == ParticleSimulationSpace.World ? transform.worldToLocalMatrix : Matrix4x4.Identity;
            var b = new Bounds(Vector3.Transform(_pos[0], toLocal), Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Enclose(Vector3.Transform(_pos[i], toLocal));
            b.Grow(startSize * MathF.Max(sizeAtStart, sizeAtEnd));
            return b;
        }
    }

    protected override Material DefaultMaterial => s_default is not null && IsAlive(s_default) ? s_default : s_default = new Material("Particles/Glow") { name = "Default Particle Material" };

    internal override bool HasContent => _count > 0;
    internal override bool IsGeometry => true;

    protected internal override void Start()
    {
        if (playOnAwake && !_playing) Play();
    }

    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static p =>
        {
            if (p._paused) { p._paused = false; return; }
            if (p._playing && p._emitting) return;
            p._playing = true;
            p._emitting = true;
            p._time = 0;
            p._rateClock = 0;
            p._emittedByRate = 0;
            p._loop = 0;
            p._burstsDone.Clear();
            if (p._rng == 0) p._rng = p.randomSeed == 0 ? 1u : p.randomSeed;
        });
    }

    public void Pause(bool withChildren = true) => ForEach(withChildren, static p => { if (p._playing) p._paused = true; });

    public void Stop(bool withChildren = true, ParticleStopMode mode = ParticleStopMode.KeepParticles)
    {
        ForEach(withChildren, p =>
        {
            p._emitting = false;
            p._paused = false;
            if (mode == ParticleStopMode.ClearParticles) { p._count = 0; p._playing = false; }
        });
    }

    public void Clear(bool withChildren = true) => ForEach(withChildren, static p => p._count = 0);

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (_rng == 0) _rng = randomSeed == 0 ? 1u : randomSeed;
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Advances the system by <paramref name="seconds"/> as frames would (in steps of at most 1/30 s).</summary>
    public void Simulate(float seconds)
    {
        if (!_playing) Play(false);
        float left = seconds;
        while (left > 1e-6f)
        {
            float dt = MathF.Min(left, 1f / 30f);
            Step(dt);
            left -= dt;
        }
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren) { action(this); return; }
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true)) action(p);
    }

    protected internal override void Update()
    {
        if (_playing && !_paused) Step(Time.deltaTime);
    }

    private void Step(float dt)
    {
        if (dt <= 0) return;
        Age(dt);
        if (!_emitting) { if (_count == 0) _playing = false; return; }
        double before = _time;
        _time += dt;
        EmitBursts(before, _time);
        _rateClock += dt;
        long due = (long)Math.Floor(_rateClock * Math.Max(0f, emissionRate) + 1e-6);
        for (long i = _emittedByRate; i < due; i++) Spawn();
        _emittedByRate = due;
        if (_time >= duration)
        {
            if (looping && duration > 0)
            {
                _time -= duration;
                _loop++;
                _burstsDone.Clear();
                EmitBursts(0, _time);
            }
            else _emitting = false;
        }
    }

    private void EmitBursts(double from, double to)
    {
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            int cycles = Math.Max(1, burst.cycles);
            for (int c = 0; c < cycles; c++)
            {
                double at = burst.time + c * Math.Max(0f, burst.interval);
                int key = b * 1024 + c;
                if (at >= from && at < to && at <= duration && !_burstsDone.Contains(key))
                {
                    _burstsDone.Add(key);
                    for (int i = 0; i < burst.count; i++) Spawn();
                }
            }
        }
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0, -9.81f * gravityModifier * dt, 0);
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            float age = _age[i] + dt;
            if (age >= _life[i]) continue;
            _age[w] = age;
            _life[w] = _life[i];
            _vel[w] = _vel[i] + gravity;
            _pos[w] = _pos[i] + _vel[w] * dt;
            w++;
        }
        _count = w;
    }

    private void Spawn()
    {
        int cap = Math.Clamp(maxParticles, 0, ParticleLimit);
        if (_count >= cap) return;
        if (_pos.Length <= _count) Grow(Math.Min(cap, Math.Max(16, _pos.Length * 2)));
        // A direction in the cone around +y and a start point on the disc below it.
        float angle = shapeAngle * MathF.PI / 180f * Next();
        float around = 2 * MathF.PI * Next();
        var dir = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Cos(angle), MathF.Sin(angle) * MathF.Sin(around));
        float r = shapeRadius * MathF.Sqrt(Next());
        var start = new Vector3(r * MathF.Cos(around), 0, r * MathF.Sin(around));
        var scale = ShapeScale;
        start *= scale;
        var velocity = dir * startSpeed;
        if (scalingMode != ParticleScalingMode.Shape) velocity *= scale;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            var rot = transform.rotation;
            start = transform.position + Vector3.Transform(start, rot);
            velocity = Vector3.Transform(velocity, rot);
        }
        _pos[_count] = start;
        _vel[_count] = velocity;
        _age[_count] = 0;
        _life[_count] = Math.Max(1e-3f, startLifetime);
        _count++;
    }

    private Vector3 ShapeScale => scalingMode == ParticleScalingMode.Hierarchy || scalingMode == ParticleScalingMode.Shape ? transform.lossyScale : transform.localScale;

    private void Grow(int size)
    {
        Array.Resize(ref _pos, size);
        Array.Resize(ref _vel, size);
        Array.Resize(ref _age, size);
        Array.Resize(ref _life, size);
    }

    // xorshift32: the same seed gives the same particles.
    private float Next()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>A particle's world position (for tests and helpers).</summary>
    public Vector3 GetParticlePosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return simulationSpace == ParticleSimulationSpace.World ? _pos[index] : Vector3.Transform(_pos[index], LocalToWorldWithoutScale());
    }

    private Matrix4x4 LocalToWorldWithoutScale() => Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);

    [ThreadStatic] private static float[]? t_keys;
    [ThreadStatic] private static int[]? t_order;

    /// <summary>For alpha-blended particles, the farthest first (the nearest must blend over the others); null when order does not matter.</summary>
    private int[]? DrawOrder(CameraPass pass, in Matrix4x4 toWorld)
    {
        if (_count < 2 || DrawMaterial.shader.blend != BlendMode.Alpha) return null;
        if (t_keys is null || t_keys.Length < _count) { t_keys = new float[Math.Max(_count, 256)]; t_order = new int[t_keys.Length]; }
        var camPos = pass.Camera.transform.position;
        var forward = pass.Camera.transform.forward;
        for (int i = 0; i < _count; i++)
        {
            t_keys[i] = -Vector3.Dot(Vector3.Transform(_pos[i], toWorld) - camPos, forward);
            t_order![i] = i;
        }
        Array.Sort(t_keys, t_order!, 0, _count);
        return t_order;
    }

    internal override void EmitGeometry(WorldFrame frame, CameraPass pass)
    {
        // Billboards: the camera's right and up in world space.
        var camWorld = pass.Camera.transform.rotation;
        var right = Vector3.Transform(Vector3.UnitX, camWorld);
        var up = Vector3.Transform(Vector3.UnitY, camWorld);
        var normal = -Vector3.Transform(Vector3.UnitZ, camWorld);
        var toWorld = simulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : LocalToWorldWithoutScale();
        float sizeScale = scalingMode == ParticleScalingMode.Shape ? 1f : MathF.Abs((scalingMode == ParticleScalingMode.Hierarchy ? transform.lossyScale : transform.localScale).X);
        var v = frame.ReserveVertices(_count * 4, out int first);
        var order = DrawOrder(pass, toWorld);
        for (int n = 0; n < _count; n++)
        {
            int i = order is null ? n : order[n];
            float t = _age[i] / _life[i];
            float size = startSize * sizeScale * (sizeAtStart + (sizeAtEnd - sizeAtStart) * t) * 0.5f;
            var c = (startColor * Color.Lerp(colorAtStart, colorAtEnd, t)).ToColor32();
            var p = Vector3.Transform(_pos[i], toWorld);
            var rx = right * size;
            var uy = up * size;
            int k = n * 4;
            v[k] = new WorldVertex(p - rx - uy, normal, new Vector2(0, 0), c);
            v[k + 1] = new WorldVertex(p - rx + uy, normal, new Vector2(0, 1), c);
            v[k + 2] = new WorldVertex(p + rx + uy, normal, new Vector2(1, 1), c);
            v[k + 3] = new WorldVertex(p + rx - uy, normal, new Vector2(1, 0), c);
            frame.AddQuadIndices(first + k);
        }
    }
}
