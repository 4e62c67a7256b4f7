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
        public int renderQueue = 3000;
        public List<FloatProperty> floats = new();
        public List<ColorProperty> colors = new();
        public List<VectorProperty> vectors = new();
        public List<TextureProperty> textures = new();
    }

    [Serializable] internal sealed class FloatProperty { public string name = ""; public float value; }
    [Serializable] internal sealed class ColorProperty { public string name = ""; public Color value; }
    [Serializable] internal sealed class VectorProperty { public string name = ""; public Vector4 value; }
    [Serializable] internal sealed class TextureProperty { public string name = ""; public Texture2D? value; }

    /// <summary>Reads a material file; textures come from <paramref name="resolver"/>.</summary>
    public static Material Decode(byte[] data, string name, IAssetResolver resolver)
    {
        var file = PlainDocument.Read<MaterialFile>(data, "Material", name, resolver);
        if (string.IsNullOrEmpty(file.shader)) throw new TemplateException("Material", name, null, null, "shader", "a material needs a shader name");
        var m = new Material(file.shader) { name = name, renderQueue = file.renderQueue };
        foreach (var p in file.floats ?? []) m.SetFloat(p.name, p.value);
        foreach (var p in file.colors ?? []) m.SetColor(p.name, p.value);
        foreach (var p in file.vectors ?? []) m.SetVector(p.name, p.value);
        foreach (var p in file.textures ?? []) m.SetTexture(p.name, p.value);
        return m;
    }

    public byte[] Encode()
    {
        var file = new MaterialFile { shader = shader, renderQueue = renderQueue };
        foreach (var (key, value) in _props.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (value)
            {
                case float f: file.floats.Add(new FloatProperty { name = key, value = f }); break;
                case Color c: file.colors.Add(new ColorProperty { name = key, value = c }); break;
                case Vector4 v: file.vectors.Add(new VectorProperty { name = key, value = v }); break;
                case Texture2D t: file.textures.Add(new TextureProperty { name = key, value = t }); break;
            }
        }
        return PlainDocument.Write(file, "Material", name);
    }

    /// <summary>The textures the material refers to.</summary>
    internal IEnumerable<Texture2D> ReferencedTextures => _props.Values.OfType<Texture2D>();
}
