/*
 * Keeps a material's values in one dictionary of boxed objects and its texture transforms in
 * another, both keyed by ordinal name. Typed setters funnel into Set, which stores the value and
 * raises Version. Typed getters check the stored value's type and otherwise turn to the shader
 * globals, then to a default. Shader and render queue sit outside the dictionaries, and the queue
 * follows the shader until it is overridden.
 */
using System.Numerics;

namespace Quaysong.Engine;

/// <summary>
/// A shader and its named, typed properties: colours, floats, vectors, matrices, textures and
/// each texture's offset and scale. A property the material does not set falls back to the
/// global shader property of that name.
/// </summary>
public partial class Material : EngineObject
{
    /// <summary>
    /// A name holds one value whatever its kind: SetColor after SetFloat on the same name replaces
    /// the float, and GetFloat then reads the global.
    /// </summary>
    private readonly Dictionary<string, object> _props = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _textureTransforms = new(StringComparer.Ordinal);
    private Shader _shader;
    /// <summary>
    /// Null means no override, so swapping the shader also changes the effective queue.
    /// </summary>
    private int? _renderQueue;

    public Material(string shaderName) : this(Shader.FindOrStandIn(shaderName)) { }

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        name = shader.name;
    }

    /// <summary>
    /// Texture references are shared with the source, not cloned. Version is not carried over: the
    /// copy starts its own count and stands at 1 after this.
    /// </summary>
    public Material(Material source) : this(source._shader)
    {
        name = source.name;
        CopyPropertiesFrom(source);
        _renderQueue = source._renderQueue;
    }

    public Shader shader
    {
        get => _shader;
        // The name and all properties stay as they are when the shader changes.
        set { _shader = value ?? throw new ArgumentNullException(nameof(value), $"Material \"{name}\" needs a shader."); Version++; }
    }

    /// <summary>The shader's queue unless set here.</summary>
    public int renderQueue { get => _renderQueue ?? _shader.renderQueue; set => _renderQueue = value; }

    /// <summary>
    /// Tells an override that happens to equal the shader's queue from no override at all, which
    /// the renderQueue getter cannot show.
    /// </summary>
    internal bool HasOwnRenderQueue => _renderQueue.HasValue;

    /// <summary>Bumped on every change of a property.</summary>
    public int Version { get; private set; }

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>
    /// True also for a name that has only a texture transform, which PropertyNames does not list.
    /// Globals do not count.
    /// </summary>
    public bool HasProperty(string name) => _props.ContainsKey(name) || _textureTransforms.ContainsKey(name);
    public IEnumerable<string> PropertyNames => _props.Keys;

    /// <summary>The stored value of a property (float, Color, Vector4, Matrix4x4 or Texture), or null.</summary>
    public object? GetRaw(string name) => _props.GetValueOrDefault(name);

    /// <summary>
    /// A live view of the dictionary, not a snapshot; adding a property while enumerating it
    /// throws.
    /// </summary>
    public IReadOnlyDictionary<string, object> Properties => _props;
    public IReadOnlyDictionary<string, Vector4> TextureTransforms => _textureTransforms;

    public void SetFloat(string name, float v) => Set(name, v);
    public float GetFloat(string name) => _props.TryGetValue(name, out var v) && v is float f ? f : Shader.GetGlobalFloat(name);
    /// <summary>
    /// Stored as a float, so whole numbers beyond 16777216 can be rounded: 16777217 reads back as
    /// 16777216. GetInt truncates toward zero, so a stored 2.9 gives 2.
    /// </summary>
    public void SetInt(string name, int v) => Set(name, (float)v);
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetColor(string name, Color v) => Set(name, v);
    /// <summary>
    /// Uses TryGetGlobal because GetGlobalColor answers clear for a missing name, which would hide
    /// the white default wanted here.
    /// </summary>
    public Color GetColor(string name) => _props.TryGetValue(name, out var v) && v is Color c ? c : Shader.TryGetGlobal(name, out var g) && g is Color gc ? gc : Color.white;
    public void SetVector(string name, Vector4 v) => Set(name, v);
    public Vector4 GetVector(string name) => _props.TryGetValue(name, out var v) && v is Vector4 x ? x : Shader.GetGlobalVector(name);
    public void SetMatrix(string name, Matrix4x4 v) => Set(name, v);
    public Matrix4x4 GetMatrix(string name) => _props.TryGetValue(name, out var v) && v is Matrix4x4 m ? m : Shader.TryGetGlobal(name, out var g) && g is Matrix4x4 gm ? gm : Matrix4x4.Identity;

    public void SetTexture(string name, Texture? t)
    {
        // Null clears the property, so GetTexture falls back to the global again. Version moves
        // only if something was removed.
        if (t is null) { if (_props.Remove(name)) Version++; }
        else Set(name, t);
    }

    /// <summary>
    /// Any stored value blocks the global, even one that is not a texture; the result is then null.
    /// </summary>
    public Texture? GetTexture(string name) => _props.TryGetValue(name, out var v) ? v as Texture : Shader.GetGlobalTexture(name);

    /// <summary>Offset (zw) and scale (xy) of a texture's coordinates; unset: scale 1, offset 0.</summary>
    public Vector4 GetTextureTransform(string name) => _textureTransforms.TryGetValue(name, out var st) ? st : new Vector4(1, 1, 0, 0);

    public void SetTextureOffset(string name, Vector2 offset)
    {
        // Starts from the current transform to keep the scale: scale (2, 2) with a new offset
        // (0.5, 0) is stored as (2, 2, 0.5, 0).
        var st = GetTextureTransform(name);
        _textureTransforms[name] = new Vector4(st.X, st.Y, offset.X, offset.Y);
        Version++;
    }

    public Vector2 GetTextureOffset(string name) { var st = GetTextureTransform(name); return new Vector2(st.Z, st.W); }

    public void SetTextureScale(string name, Vector2 scale)
    {
        var st = GetTextureTransform(name);
        _textureTransforms[name] = new Vector4(scale.X, scale.Y, st.Z, st.W);
        Version++;
    }

    public Vector2 GetTextureScale(string name) { var st = GetTextureTransform(name); return new Vector2(st.X, st.Y); }

    public void CopyPropertiesFrom(Material source)
    {
        // Merges rather than replaces: names only this material has survive, and shared names take
        // the source's value. Shader and render queue are left alone.
        foreach (var (k, v) in source._props) _props[k] = v;
        foreach (var (k, v) in source._textureTransforms) _textureTransforms[k] = v;
        Version++;
    }

    private void Set(string name, object value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _props[name] = value;
        // Values are not compared, so setting an equal value still counts as a change.
        Version++;
    }
}
