using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.UI;

public enum GradientDirection { Vertical = 0, Horizontal = 1 }

/// <summary>
/// A two-colour gradient over a graphic: from <see cref="startColor"/> at the top (or the left) to
/// <see cref="endColor"/> at the bottom (or the right), multiplying the graphic's own colours.
/// Images take it in their mesh, texts in their runs.
/// </summary>
public class Gradient : GraphicEffect, IMeshEffect, ITextEffect
{
    private GradientDirection _direction;
    private Color _start = Color.white;
    private Color _end = Color.black;

    public GradientDirection direction { get => _direction; set { _direction = value; Refresh(); } }
    public Color startColor { get => _start; set { _start = value; Refresh(); } }
    public Color endColor { get => _end; set { _end = value; Refresh(); } }

    public void ModifyMesh(UIMeshBuilder vh)
    {
        int n = vh.currentVertCount;
        if (n == 0) return;
        var v = default(WidgetVertex);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            vh.ReadVertex(ref v, i);
            float k = Axis(v.position);
            if (k < min) min = k;
            if (k > max) max = k;
        }
        float span = max - min;
        for (int i = 0; i < n; i++)
        {
            vh.ReadVertex(ref v, i);
            float t = span > 0 ? (Axis(v.position) - min) / span : 0f;
            // Vertical runs from the top: larger y is nearer the start.
            if (_direction == GradientDirection.Vertical) t = 1f - t;
            v.color = Multiply(v.color, Color.Lerp(_start, _end, t));
            vh.WriteVertex(v, i);
        }
    }

    private float Axis(Vector2 p) => _direction == GradientDirection.Vertical ? p.Y : p.X;

    public void ModifyText(ref TextEffects effects)
    {
        effects.Gradient = true;
        effects.GradientHorizontal = _direction == GradientDirection.Horizontal;
        effects.GradientStart = _start;
        effects.GradientEnd = _end;
    }

    private static Color32 Multiply(Color32 c, Color t) => new(
        (byte)Math.Clamp((int)(c.r * t.r + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.g * t.g + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * t.b + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.a * t.a + 0.5f), 0, 255));
}
