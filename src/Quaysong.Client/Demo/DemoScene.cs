using System.Numerics;
using Quaysong.Client.Hosting;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Scenes;

namespace Quaysong.Client.Demo;

// TEMPORARY probe until the UI widgets land.
public sealed class DemoScene : IFirstScene
{
    public string SceneName => "Demo";

    public void Build(Scene scene) => RenderPipeline.Register(new Probe());

    private sealed class Probe : IDrawSource
    {
        private readonly Texture2D _tex;
        public Probe()
        {
            _tex = new Texture2D(64, 64);
            for (int y = 0; y < 64; y++) for (int x = 0; x < 64; x++)
            {
                // rows bottom to top: y < 32 is the bottom half
                Color c = (x < 32, y >= 32) switch { (true, true) => Color.red, (false, true) => Color.green, (true, false) => Color.blue, _ => new Color(1, 1, 0) };
                _tex.SetPixel(x, y, c);
            }
            _tex.Apply();
        }
        public int SortOrder => 0;
        public void Draw(DrawList l)
        {
            if (Time.frameCount < 8) Console.WriteLine($"f{Time.frameCount} focus={Application.isFocused} mouse={Input.mousePosition} down={Input.GetMouseButtonDown(0)} held={Input.GetMouseButton(0)} up={Input.GetMouseButtonUp(0)} screen={Screen.width}x{Screen.height}");
            float H = Screen.height;
            l.AddQuad(null, new(0, 0), new(0, H), new(Screen.width, H), new(Screen.width, 0), Vector2.Zero, Vector2.One, new Color32(30, 34, 48, 255));
            // image at top-left (40,40)-(296,296) in window coords
            l.AddQuad(_tex, new(40, H - 296), new(40, H - 40), new(296, H - 40), new(296, H - 296), Vector2.Zero, Vector2.One, new Color32(255, 255, 255, 255));
            l.AddText(new TextRun("你好，世界 Hello, Quaysong! こんにちは 안녕하세요 Xin chào Tiếng Việt 繁體中文", Font.Default, 28, new Color32(255, 255, 255, 255), new Rect(340, H - 140, 520, 100), TextAnchor.UpperLeft, true, 1f, FontStyle.Normal, false));
            l.AddText(new TextRun("<color=#ffcc00>Rich</color> <b>bold</b> <i>italic</i> <size=40>big</size>", Font.Default, 24, new Color32(255, 255, 255, 255), new Rect(340, H - 200, 520, 50), TextAnchor.MiddleCenter, false, 1f, FontStyle.Normal, true));
            l.PushClip(new Rect(880, H - 680, 360, 640));
            for (int i = 0; i < 50; i++)
            {
                float top = H - 40 - i * 60 + 30;
                var col = i % 2 == 0 ? new Color32(60, 70, 100, 255) : new Color32(80, 90, 130, 255);
                l.AddQuad(null, new(880, top - 56), new(880, top), new(1240, top), new(1240, top - 56), Vector2.Zero, Vector2.One, col);
                l.AddText(new TextRun($"Item {i + 1} 项目", Font.Default, 22, new Color32(230, 230, 230, 255), new Rect(890, top - 56, 340, 56), TextAnchor.MiddleLeft, false, 1f, FontStyle.Normal, false));
            }
            l.PopClip();
        }
    }
}
