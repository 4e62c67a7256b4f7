/*
 * Stores named override values in one dictionary and texture transforms in another. The typed
 * setters funnel into Set, which boxes the value, while the getters look the name up and test the
 * stored type. Every change, including Clear and CopyFrom, raises Version, so a reader can compare
 * numbers to notice it. Renderer keeps a private copy made with CopyFrom, so later edits to a
 * caller's block reach it only through another SetBlock.
 */
using System.Numerics;

namespace Quaysong.Engine;

/// <summary>
/// Per-renderer overrides of material properties: a renderer with a block draws its shared
/// material with these values in place of the material's, without copying the material, so
/// one material serves many renderers that differ in a colour or a texture.
/// </summary>
public sealed class PropertyBlock
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _textureTransforms = new(StringComparer.Ordinal);

    public bool isEmpty => _values.Count == 0 && _textureTransforms.Count == 0;

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// A live view, not a snapshot: later changes to the block show through it.
    /// </summary>
    public IReadOnlyDictionary<string, object> Values => _values;
    public IReadOnlyDictionary<string, Vector4> TextureTransforms => _textureTransforms;

    public void SetFloat(string name, float value) => Set(name, value);
    /// <summary>
    /// Stored as a float so that GetFloat finds it: 3 becomes 3f. Integers beyond 16,777,216 may be
    /// rounded.
    /// </summary>
    public void SetInt(string name, int value) => Set(name, (float)value);
    public void SetColor(string name, Color value) => Set(name, value);
    public void SetVector(string name, Vector4 value) => Set(name, value);
    public void SetMatrix(string name, Matrix4x4 value) => Set(name, value);
    /// <summary>
    /// Null is refused, so a texture override cannot be removed by setting null; Clear removes it
    /// along with all the others.
    /// </summary>
    public void SetTexture(string name, Texture value) => Set(name, value ?? throw new ArgumentNullException(nameof(value)));
    public void SetTextureTransform(string name, Vector4 scaleAndOffset) { _textureTransforms[name] = scaleAndOffset; Version++; }

    /// <summary>
    /// The stored type must match exactly, here and in the getters below; otherwise the default is
    /// returned. A value set with SetColor therefore reads as zero through GetVector.
    /// </summary>
    public float GetFloat(string name) => _values.TryGetValue(name, out var v) && v is float f ? f : 0f;
    public Color GetColor(string name) => _values.TryGetValue(name, out var v) && v is Color c ? c : Color.clear;
    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) && v is Vector4 x ? x : Vector4.Zero;
    public Matrix4x4 GetMatrix(string name) => _values.TryGetValue(name, out var v) && v is Matrix4x4 m ? m : Matrix4x4.Identity;
    public Texture? GetTexture(string name) => _values.TryGetValue(name, out var v) ? v as Texture : null;
    /// <summary>
    /// Looks at values only; a name that has just a texture transform gives false.
    /// </summary>
    public bool HasProperty(string name) => _values.ContainsKey(name);

    public bool TryGet(string name, out object value) => _values.TryGetValue(name, out value!);

    public void Clear() { _values.Clear(); _textureTransforms.Clear(); Version++; }

    /// <summary>
    /// Replaces the contents rather than merging. Version counts on from this block's own number
    /// and is not taken from the other.
    /// </summary>
    public void CopyFrom(PropertyBlock other)
    {
        _values.Clear();
        _textureTransforms.Clear();
        foreach (var (k, v) in other._values) _values[k] = v;
        foreach (var (k, v) in other._textureTransforms) _textureTransforms[k] = v;
        Version++;
    }

    private void Set(string name, object value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _values[name] = value;
        Version++;
    }
}
