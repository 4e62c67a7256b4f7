using Quaysong.Engine;

/// <summary>
/// Named colour choices for an effect (a skill's tint per element, a quality's glow): the
/// scripts or the effect pick one by index and <see cref="Apply"/> tints the renderers below
/// (their own material's "_Color", particle systems' start colour).
/// </summary>
public sealed class EffectColorList : ScriptBehaviour
{
    public List<Color> colors = new();
    public List<string> names = new();

    public int Count => colors.Count;

    /// <summary>The colour at the index, white when there is none.</summary>
    public Color GetColor(int index) => (uint)index < (uint)colors.Count ? colors[index] : Color.white;

    /// <summary>The index of a named colour, or −1.</summary>
    public int IndexOf(string colourName) => names.IndexOf(colourName);

    public void Apply(int index)
    {
        var c = GetColor(index);
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            if (r is ParticleSystem ps) ps.startColor = c;
            else r.material.color = c;
        }
    }
}
