using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;

namespace Quaysong.Client.Bench;

// TEMPORARY synthetic tree until the UI widgets land.
public sealed class BenchTree : IDrawSource
{
    public int Images => 2000;
    public int Texts => 200;
    private readonly Texture2D _tex = Texture2D.whiteTexture;
    private int _frame;
    public static BenchTree Build() { var t = new BenchTree(); RenderPipeline.Register(t); return t; }
    public void Animate(int frame) => _frame = frame;
    public int SortOrder => 0;
    public void Draw(DrawList l)
    {
        for (int i = 0; i < Images; i++)
        {
            float x = (i % 50) * 25, y = (i / 50) * 17;
            l.AddQuad(_tex, new(x, y), new(x, y + 16), new(x + 24, y + 16), new(x + 24, y), Vector2.Zero, Vector2.One, new Color32((byte)i, 100, 200, 255));
        }
        for (int i = 0; i < Texts; i++)
        {
            float x = (i % 10) * 128, y = (i / 10) * 34;
            l.AddText(new TextRun(i == 0 ? $"Frame {_frame}" : $"Label {i} 标签", Font.Default, 18, new Color32(255, 255, 255, 255), new Rect(x, y, 120, 30), TextAnchor.MiddleCenter, false, 1, FontStyle.Normal, false));
        }
    }
}
