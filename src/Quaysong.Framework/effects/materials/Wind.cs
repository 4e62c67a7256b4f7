using Quaysong.Engine;

/// <summary>
/// A gust on a material: its speed property (<see cref="propertyName"/>) rests at
/// <see cref="baseSpeed"/> and rises by up to <see cref="strength"/> in a smooth pulse every
/// <see cref="period"/> seconds (grass and banners sway harder, then settle).
/// </summary>
public sealed class Wind : ScriptBehaviour
{
    public string propertyName = "_Speed";
    public float baseSpeed = 1f;
    public float strength = 1f;
    public float period = 4f;
    /// <summary>Share of the period the gust lasts.</summary>
    public float gustLength = 0.35f;

    private Material? _material;
    private float _clock;

    protected override void Start()
    {
        if (GetComponent<Renderer>() is { } r) _material = r.material;
        else if (GetComponent<Quaysong.Engine.UI.Graphic>() is { } g) _material = g.material = new Material(g.material);
        else Debug.LogWarning($"Wind on \"{name}\" has no renderer or graphic.");
    }

    protected override void Update()
    {
        if (_material is null || !IsAlive(_material)) return;
        _clock += Time.deltaTime;
        _material.SetFloat(propertyName, SpeedAt(_clock));
    }

    /// <summary>The speed <paramref name="seconds"/> into the cycle: a raised-cosine gust at the start of each period.</summary>
    public float SpeedAt(float seconds)
    {
        float p = period > 0 ? seconds % period / period : 0f;
        float g = Math.Clamp(gustLength, 0.01f, 1f);
        float pulse = p < g ? 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * p / g) : 0f;
        return baseSpeed + strength * pulse;
    }
}
