using System.Numerics;

namespace Quaysong.Engine.Rendering;

public enum UniformKind : byte { Float, Vector, Matrix, Texture }

/// <summary>The value a uniform gets for one draw.</summary>
public struct UniformValue
{
    public UniformKind Kind;
    public float Float;
    public Vector4 Vector;
    public Matrix4x4 Matrix;
    /// <summary>Null: the backend binds plain white.</summary>
    public Texture? Texture;
}

/// <summary>
/// Finds what a shader's uniform gets for a draw: the renderer's property block first, then the
/// material, then the global shader properties, else a default (white for "_Color", scale 1 and
/// offset 0 for a texture's "_Transform", zero otherwise). A value of the wrong kind for the
/// uniform's GLSL type is not bound: it is logged once, naming the material, the property and
/// the shader, and the default is used.
/// </summary>
public static class UniformValues
{
    public const string TransformSuffix = "_Transform";

    private static readonly HashSet<(int, string)> s_reported = new();

    /// <summary>Names the backend sets itself (matrices, time, light).</summary>
    public static bool IsBuiltin(string name) => name.StartsWith("q_", StringComparison.Ordinal);

    public static UniformKind KindOf(string glslType) => glslType switch
    {
        "float" or "int" or "bool" => UniformKind.Float,
        "mat4" => UniformKind.Matrix,
        "sampler2D" => UniformKind.Texture,
        _ => UniformKind.Vector,
    };

    public static UniformValue Resolve(in ShaderUniform uniform, Material material, PropertyBlock? block, Texture? mainTexture)
    {
        var kind = KindOf(uniform.GlslType);
        var name = uniform.Name;
        if (kind == UniformKind.Vector && name.EndsWith(TransformSuffix, StringComparison.Ordinal))
        {
            var texName = name[..^TransformSuffix.Length];
            var st = block is not null && block.TextureTransforms.TryGetValue(texName, out var bst) ? bst : material.GetTextureTransform(texName);
            return new UniformValue { Kind = kind, Vector = st };
        }
        if (kind == UniformKind.Texture && mainTexture is not null && name == "_MainTex")
            return new UniformValue { Kind = kind, Texture = mainTexture };
        object? raw = null;
        if (block is not null && block.TryGet(name, out var b)) raw = b;
        else if (material.GetRaw(name) is { } m) raw = m;
        else if (Shader.TryGetGlobal(name, out var g)) raw = g;
        if (raw is not null && TryConvert(kind, raw, out var value)) return value;
        if (raw is not null) Report(material, name, raw, uniform);
        return Default(kind, name);
    }

    private static bool TryConvert(UniformKind kind, object raw, out UniformValue v)
    {
        v = new UniformValue { Kind = kind };
        switch (kind, raw)
        {
            case (UniformKind.Float, float f): v.Float = f; return true;
            case (UniformKind.Vector, Color c): v.Vector = new Vector4(c.r, c.g, c.b, c.a); return true;
            case (UniformKind.Vector, Vector4 x): v.Vector = x; return true;
            case (UniformKind.Matrix, Matrix4x4 m): v.Matrix = m; return true;
            case (UniformKind.Texture, Texture t): v.Texture = EngineObject.IsAlive(t) ? t : null; return true;
            default: return false;
        }
    }

    private static UniformValue Default(UniformKind kind, string name) => kind switch
    {
        UniformKind.Vector => new UniformValue { Kind = kind, Vector = name == "_Color" ? Vector4.One : Vector4.Zero },
        UniformKind.Matrix => new UniformValue { Kind = kind, Matrix = Matrix4x4.Identity },
        _ => new UniformValue { Kind = kind },
    };

    private static void Report(Material material, string name, object raw, in ShaderUniform uniform)
    {
        lock (s_reported)
            if (!s_reported.Add((material.GetInstanceID(), name))) return;
        Debug.LogError($"Material \"{material.name}\": property \"{name}\" holds a {KindName(raw)} but shader \"{material.shader.name}\" declares it {uniform.GlslType}; the default is drawn.");
    }

    private static string KindName(object raw) => raw switch
    {
        float => "float",
        Color => "colour",
        Vector4 => "vector",
        Matrix4x4 => "matrix",
        Texture => "texture",
        _ => raw.GetType().Name,
    };
}
