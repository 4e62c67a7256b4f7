namespace Quaysong.Engine;

/// <summary>
/// The shaders the engine ships (World/Shaders, one file per shader, "Lit/Diffuse" in
/// "Lit.Diffuse.shader"): lit and unlit surfaces, sprites, particles, the fallback, the shadow
/// casters and receiver, the projector's shadow and the image effects.
/// </summary>
public static class BuiltinShaders
{
    public const string Fallback = "Hidden/Fallback";

    public static IReadOnlyList<string> Names { get; } =
    [
        "Lit/Diffuse", "Unlit/Texture", "Unlit/Transparent", "Sprites/Default", "Particles/Alpha", "Particles/Additive",
        "Particles/Glow", Fallback, "Shadow/Depth", "Shadow/Receiver", "Shadow/Silhouette", "Projector/Shadow",
        "Hidden/GreyScale", "Hidden/Blit",
    ];

    /// <summary>A new shader from the shipped source of that name, or null.</summary>
    public static Shader? Load(string name)
    {
        var asm = typeof(BuiltinShaders).Assembly;
        using var stream = asm.GetManifestResourceStream("shaders/" + name.Replace('/', '.') + ".shader");
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return ShaderSourceParser.Parse(reader.ReadToEnd(), name);
    }
}
