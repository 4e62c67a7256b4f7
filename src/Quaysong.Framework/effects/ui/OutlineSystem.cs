using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.UI;

/// <summary>
/// An outline of <see cref="size"/> pixels in <see cref="color"/> around a graphic, drawn beneath
/// it in the same mesh (images: copies of the mesh pushed out in eight directions; texts: the same
/// around every glyph in the text's own pass).
/// </summary>
public class OutlineSystem : GraphicEffect, IMeshEffect, ITextEffect
{
    private static readonly Vector2[] Directions =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    // Wider outlines than this are drawn at it: eight copies stop reading as an outline past it.
    public const float MaxSize = 16f;

    private float _size = 1f;
    private Color _color = Color.black;

    public float size
    {
        get => _size;
        set { _size = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxSize) : 0f; Refresh(); }
    }

    public Color color { get => _color; set { _color = value; Refresh(); } }

    public void ModifyMesh(UIMeshBuilder vh)
    {
        int n = vh.currentVertCount;
        if (n == 0 || _size <= 0f) return;
        var original = new WidgetVertex[n];
        for (int i = 0; i < n; i++) vh.ReadVertex(ref original[i], i);
        var indices = vh.GetIndices();
        vh.Clear();
        Color32 tint = _color;
        foreach (var d in Directions)
        {
            int start = vh.currentVertCount;
            foreach (var v in original)
            {
                var c = new Color32(tint.r, tint.g, tint.b, (byte)(tint.a * v.color.a / 255));
                vh.AddVert(new WidgetVertex(v.position + d * _size, v.uv, c));
            }
            for (int k = 0; k + 2 < indices.Length; k += 3) vh.AddTriangle(start + indices[k], start + indices[k + 1], start + indices[k + 2]);
        }
        int self = vh.currentVertCount;
        foreach (var v in original) vh.AddVert(v);
        for (int k = 0; k + 2 < indices.Length; k += 3) vh.AddTriangle(self + indices[k], self + indices[k + 1], self + indices[k + 2]);
    }

    public void ModifyText(ref TextEffects effects)
    {
        effects.OutlineWidth = _size;
        effects.OutlineColor = _color;
    }
}
