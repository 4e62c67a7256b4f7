using System.Numerics;

namespace Quaysong.Engine;

/// <summary>A shader name and its named properties.</summary>
public partial class Material : EngineObject
{
    private readonly Dictionary<string, object> _props = new(StringComparer.Ordinal);

    public Material(string shaderName)
    {
        shader = shaderName;
        name = shaderName;
    }

    public Material(Material source) : this(source.shader)
    {
        name = source.name;
        foreach (var (k, v) in source._props) _props[k] = v;
        renderQueue = source.renderQueue;
    }

    public string shader { get; set; }
    public int renderQueue { get; set; } = 3000;

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture2D? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public bool HasProperty(string name) => _props.ContainsKey(name);
    public IEnumerable<string> PropertyNames => _props.Keys;

    public void SetFloat(string name, float v) => _props[name] = v;
    public float GetFloat(string name) => _props.TryGetValue(name, out var v) && v is float f ? f : Shader.GetGlobalFloat(name);
    public void SetInt(string name, int v) => _props[name] = (float)v;
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetColor(string name, Color v) => _props[name] = v;
    public Color GetColor(string name) => _props.TryGetValue(name, out var v) && v is Color c ? c : Color.white;
    public void SetVector(string name, Vector4 v) => _props[name] = v;
    public Vector4 GetVector(string name) => _props.TryGetValue(name, out var v) && v is Vector4 x ? x : Vector4.Zero;
    public void SetTexture(string name, Texture2D? t) { if (t is null) _props.Remove(name); else _props[name] = t; }
    public Texture2D? GetTexture(string name) => _props.TryGetValue(name, out var v) ? v as Texture2D : null;
    public void SetTextureOffset(string name, Vector2 offset) => _props[name + "_ST_Offset"] = new Vector4(offset, 0, 0);
    public Vector2 GetTextureOffset(string name) => _props.TryGetValue(name + "_ST_Offset", out var v) && v is Vector4 x ? new Vector2(x.X, x.Y) : Vector2.Zero;
}
