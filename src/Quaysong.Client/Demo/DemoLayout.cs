using System.Numerics;
using Quaysong.Engine;

namespace Quaysong.Client.Demo;

/// <summary>
/// Where the demo scene's parts go, in design pixels with the origin at the top left (as a
/// screenshot is read). At the design size of 1280x720 these are window pixels.
/// </summary>
public static class DemoLayout
{
    public static readonly Vector2 Design = new(1280, 720);

    public static readonly Rect Screen = new(0, 0, 1280, 720);
    public static readonly Rect Title = new(40, 30, 800, 60);
    public static readonly Rect Picture = new(40, 120, 256, 256);
    public static readonly Rect Status = new(340, 130, 500, 120);
    public static readonly Rect Button = new(340, 280, 280, 70);
    public static readonly Rect Languages = new(40, 420, 800, 100);
    public static readonly Rect ScrollView = new(880, 40, 360, 640);

    public const int ItemCount = 50;
    public const float ItemHeight = 56;
    public const float ItemSpacing = 4;

    public static readonly Color BackgroundColor = Rgb(30, 34, 48);
    public static readonly Color ButtonColor = Rgb(66, 133, 244);
    public static readonly Color ItemEvenColor = Rgb(58, 66, 96);
    public static readonly Color ItemOddColor = Rgb(78, 88, 128);
    public static readonly Color ViewportColor = Rgb(24, 27, 38);

    public const string TitleText = "你好，世界！Hello, Quaysong!";
    public const string ButtonText = "点击我 Click me";
    public const string StatusBefore = "还没有点击。\nNot clicked yet.";
    public const string LanguagesText = "日本語：こんにちは、世界 · 한국어: 안녕하세요, 세계 · Tiếng Việt: Xin chào thế giới · 繁體中文：歡迎光臨";

    public static string StatusAfter(int clicks) => $"已点击 {clicks} 次。\nClicked {clicks} time{(clicks == 1 ? "" : "s")}.";

    public static string ItemText(int index) => $"Item {index + 1} · 项目 {index + 1}";

    /// <summary>Puts a rectangle at a top-left-origin place inside its parent's top-left corner.</summary>
    public static void Place(RectTransform rt, Rect topLeft)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(topLeft.x, -topLeft.y);
        rt.sizeDelta = new Vector2(topLeft.width, topLeft.height);
    }

    private static Color Rgb(byte r, byte g, byte b) => new Color32(r, g, b, 255);
}
