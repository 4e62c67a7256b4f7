using System.Numerics;

namespace Quaysong.Engine.Desktop.Rendering;

/// <summary>
/// What the 2D shader takes from a UI material: its "_Color" tint, and whether it is a grey
/// material (a shader named like "UI-DefaultGray") that draws the texture's luminance.
/// </summary>
public readonly record struct MaterialStyle(Vector4 Tint, bool Gray)
{
    public static readonly MaterialStyle Plain = new(Vector4.One, false);

    public static MaterialStyle From(Material? material)
    {
        if (material is null || !EngineObject.IsAlive(material)) return Plain;
        var tint = Vector4.One;
        if (material.HasProperty("_Color"))
        {
            var c = material.GetColor("_Color");
            tint = new Vector4(c.r, c.g, c.b, c.a);
        }
        bool gray = IsGray(material.shader.name) || IsGray(material.name);
        return tint == Vector4.One && !gray ? Plain : new MaterialStyle(tint, gray);
    }

    private static bool IsGray(string? name) =>
        name is not null && (name.Contains("Gray", StringComparison.OrdinalIgnoreCase) || name.Contains("Grey", StringComparison.OrdinalIgnoreCase));
}
