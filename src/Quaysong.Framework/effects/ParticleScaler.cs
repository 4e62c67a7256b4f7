using Quaysong.Engine;

/// <summary>
/// Rescales the particle systems below it (start size, speed, emitter radius and gravity) by the
/// ratio of a new multiplier to the one applied before, so an effect authored at one size can be
/// shown at another. Setting <see cref="multiplier"/> (or calling <see cref="SetScale"/>) applies it.
/// </summary>
public sealed class ParticleScaler : ScriptBehaviour
{
    /// <summary>The wanted scale relative to the authored effect.</summary>
    public float multiplier = 1f;

    private float _applied = 1f;

    /// <summary>The multiplier the particle systems are scaled by now.</summary>
    public float AppliedMultiplier => _applied;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (multiplier != _applied) Apply();
    }

    public void SetScale(float newMultiplier)
    {
        multiplier = newMultiplier;
        Apply();
    }

    private void Apply()
    {
        if (!(multiplier > 0) || !float.IsFinite(multiplier))
        {
            Debug.LogWarning($"ParticleScaler on \"{name}\": a multiplier of {multiplier} is ignored; it must be above 0.");
            multiplier = _applied;
            return;
        }
        float ratio = multiplier / _applied;
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
        {
            ps.startSize *= ratio;
            ps.startSpeed *= ratio;
            ps.shapeRadius *= ratio;
            ps.gravityModifier *= ratio;
        }
        _applied = multiplier;
    }
}
