/*
 * Converts a material to and from its serialized document, with MaterialFile as the shape between
 * them. Decode finds a shader, builds the material and replays each list into it; Encode sorts the
 * stored values back into those lists by their runtime type. The two mirror each other, so a new
 * kind of property needs a list in MaterialFile, a loop in Decode and a case in Encode.
 */
using System.Numerics;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine;

public partial class Material
{
    /// <summary>A material file: shader, render queue and the named properties by kind, each list sorted by name.</summary>
    [Serializable]
    internal sealed class MaterialFile
    {
        public string shader = "";
        /// <summary>-1: the shader's queue.</summary>
        public int renderQueue = -1;
        public List<FloatProperty> floats = new();
        public List<ColorProperty> colors = new();
        public List<VectorProperty> vectors = new();
        public List<MatrixProperty> matrices = new();
        public List<TextureProperty> textures = new();
        public List<VectorProperty> textureTransforms = new();
    }

    [Serializable] internal sealed class FloatProperty { public string name = ""; public float value; }
    [Serializable] internal sealed class ColorProperty { public string name = ""; public Color value; }
    [Serializable] internal sealed class VectorProperty { public string name = ""; public Vector4 value; }
    /// <summary>
    /// The list type does not fix its length, so Decode checks for 16 numbers before indexing.
    /// </summary>
    [Serializable] internal sealed class MatrixProperty { public string name = ""; public List<float> value = new(); }
    [Serializable] internal sealed class TextureProperty { public string name = ""; public Texture2D? value; }

    /// <summary>Reads a material file; textures come from <paramref name="resolver"/>, the shader is found by name.</summary>
    public static Material Decode(byte[] data, string name, IAssetResolver resolver)
    {
        var file = PlainDocument.Read<MaterialFile>(data, "Material", name, resolver);
        if (string.IsNullOrEmpty(file.shader)) throw new TemplateException("Material", name, null, null, "shader", "a material needs a shader name");
        // The resolver gets the first say; the lookup by name runs only when it yields nothing or
        // something that is not a Shader.
        var shader = resolver.ResolveAsset(file.shader, typeof(Shader)) as Shader ?? Shader.Find(file.shader);
        if (shader is null)
        {
            Debug.LogError($"Material \"{name}\": shader \"{file.shader}\" is not loaded; it draws with the fallback shader.");
            // The Material constructor throws on null, so a new shader is created under the
            // requested name and the rest of the file still loads.
            shader = new Shader(file.shader, "", "");
        }
        var m = new Material(shader) { name = name };
        // A negative number leaves the override unset, so the queue keeps following the shader.
        // Zero is a real override, which is why the test is >= 0.
        if (file.renderQueue >= 0) m.renderQueue = file.renderQueue;
        // A null list counts as empty. These lists all write to one dictionary, so the last entry
        // for a name wins: a name in both floats and colors ends up as a color.
        foreach (var p in file.floats ?? []) m.SetFloat(p.name, p.value);
        foreach (var p in file.colors ?? []) m.SetColor(p.name, p.value);
        foreach (var p in file.vectors ?? []) m.SetVector(p.name, p.value);
        foreach (var p in file.matrices ?? [])
        {
            if (p.value is not { Count: 16 } f) throw new TemplateException("Material", name, null, null, p.name, "a matrix needs 16 numbers");
            // Numbers run row by row, the order Encode writes: f[3] is M14 and f[4] is M21.
            // Changing the order on one side only would transpose or scramble saved matrices.
            m.SetMatrix(p.name, new Matrix4x4(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]));
        }
        // An entry whose texture is null removes the name instead of storing null, including a
        // value that an earlier list put there.
        foreach (var p in file.textures ?? []) m.SetTexture(p.name, p.value);
        // Stored whole, since the public setters take only the scale or the offset; x and y are
        // the scale, z and w the offset.
        foreach (var p in file.textureTransforms ?? []) m._textureTransforms[p.name] = p.value;
        return m;
    }

    public byte[] Encode()
    {
        var file = new MaterialFile { shader = shader.name, renderQueue = _renderQueue ?? -1 };
        // Ordinal sorting makes the output independent of the order in which properties were set
        // and of the machine's culture.
        foreach (var (key, value) in _props.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // The runtime type picks the list. Integers arrive here as floats, because SetInt
            // converts them before storing.
            switch (value)
            {
                case float f: file.floats.Add(new FloatProperty { name = key, value = f }); break;
                case Color c: file.colors.Add(new ColorProperty { name = key, value = c }); break;
                case Vector4 v: file.vectors.Add(new VectorProperty { name = key, value = v }); break;
                case Matrix4x4 x:
                    file.matrices.Add(new MatrixProperty { name = key, value = [x.M11, x.M12, x.M13, x.M14, x.M21, x.M22, x.M23, x.M24, x.M31, x.M32, x.M33, x.M34, x.M41, x.M42, x.M43, x.M44] });
                    break;
                case Texture2D t: file.textures.Add(new TextureProperty { name = key, value = t }); break;
            }
        }
        // Transforms live in their own dictionary, so one is written even when its name has no
        // texture set.
        foreach (var (key, st) in _textureTransforms.OrderBy(p => p.Key, StringComparer.Ordinal))
            file.textureTransforms.Add(new VectorProperty { name = key, value = st });
        return PlainDocument.Write(file, "Material", name);
    }

    /// <summary>The textures the material refers to.</summary>
    internal IEnumerable<Texture2D> ReferencedTextures => _props.Values.OfType<Texture2D>();
}
