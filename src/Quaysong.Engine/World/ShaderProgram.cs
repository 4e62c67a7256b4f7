namespace Quaysong.Engine;

/// <summary>The render states a shader's tags ask for.</summary>
public enum BlendMode { Opaque, Alpha, Additive, Multiply }

public enum CullMode { Back, Front, Off }

/// <summary>One uniform a shader source declares: its GLSL type and name.</summary>
public readonly record struct ShaderUniform(string Name, string GlslType);

public sealed partial class Shader
{
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderUniform> _uniforms = new(StringComparer.Ordinal);

    /// <summary>A shader from its two GLSL stages; <paramref name="vertexLine"/>/<paramref name="fragmentLine"/> are the first line of each stage in the source file, for error messages.</summary>
    public Shader(string name, string vertexSource, string fragmentSource, IReadOnlyDictionary<string, string>? tags = null, int vertexLine = 1, int fragmentLine = 1)
    {
        this.name = name;
        VertexSource = vertexSource ?? "";
        FragmentSource = fragmentSource ?? "";
        VertexLine = vertexLine;
        FragmentLine = fragmentLine;
        if (tags is not null) foreach (var (k, v) in tags) _tags[k] = v;
        foreach (var u in ShaderSourceParser.Uniforms(VertexSource)) _uniforms[u.Name] = u;
        foreach (var u in ShaderSourceParser.Uniforms(FragmentSource)) _uniforms[u.Name] = u;
        // The tags never change after this: the render states are read once, not per draw.
        blend = Enum.TryParse<BlendMode>(GetTag("Blend", "Opaque"), true, out var b) ? b : BlendMode.Opaque;
        renderQueue = ShaderSourceParser.ParseQueue(GetTag("Queue"), blend == BlendMode.Opaque ? 2000 : 3000);
        zWrite = GetTag("ZWrite", blend == BlendMode.Opaque ? "On" : "Off").Equals("On", StringComparison.OrdinalIgnoreCase);
        cull = Enum.TryParse<CullMode>(GetTag("Cull", "Back"), true, out var c) ? c : CullMode.Back;
    }

    public string VertexSource { get; }
    public string FragmentSource { get; }
    public int VertexLine { get; }
    public int FragmentLine { get; }

    /// <summary>False for a shader known only by name (its asset failed to load or was never shipped).</summary>
    public bool HasSource => VertexSource.Length > 0 && FragmentSource.Length > 0;

    public IReadOnlyDictionary<string, string> Tags => _tags;
    public IReadOnlyDictionary<string, ShaderUniform> Uniforms => _uniforms;

    public string GetTag(string tag, string fallback = "") => _tags.TryGetValue(tag, out var v) ? v : fallback;

    /// <summary>Draw order: the "Queue" tag ("Background" 1000, "Geometry" 2000, "AlphaTest" 2450, "Transparent" 3000, "Overlay" 4000, with "+n"/"-n"), or a number.</summary>
    public int renderQueue { get; }

    public BlendMode blend { get; }

    public bool zWrite { get; }

    public CullMode cull { get; }

    /// <summary>Bumped when the sources change, so the backend compiles again.</summary>
    public int Version { get; private set; }

    // ---- registry ---------------------------------------------------------------------------

    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>The shader of that name: a loaded or registered one, else a built-in, else null.</summary>
    public static Shader? Find(string name)
    {
        lock (s_lock)
            if (s_byName.TryGetValue(name, out var s) && IsAlive(s)) return s;
        var builtin = BuiltinShaders.Load(name);
        if (builtin is not null) Register(builtin);
        return builtin;
    }

    /// <summary>Makes a shader findable by its name (decoded shader assets register themselves).</summary>
    public static void Register(Shader shader)
    {
        lock (s_lock) s_byName[shader.name] = shader;
    }

    /// <summary>The shader of that name, or a stand-in without source that draws with the fallback.</summary>
    public static Shader FindOrStandIn(string name) => Find(name) ?? new Shader(name, "", "");

    public override string ToString() => $"{name} (Shader)";
}

public sealed partial class Shader
{
    /// <summary>Reads a shader file and makes it findable by its name.</summary>
    public static Shader Decode(byte[] data, string name)
    {
        var shader = ShaderSourceParser.Parse(System.Text.Encoding.UTF8.GetString(data), name);
        Register(shader);
        return shader;
    }
}
