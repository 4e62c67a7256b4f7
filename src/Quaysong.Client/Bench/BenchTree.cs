/*
 * Builds a fixed UI load for benchmarks and offers one small change to make per frame. Build
 * creates a canvas, lays a grid of images that share one sprite, then a grid of texts over the
 * same area, and keeps only the first text. Animate rewrites that text, so the rest of the tree
 * stays as built. Objects are created through the engine's static calls, so an engine host is set
 * up before Build is called.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.UI;

namespace Quaysong.Client.Bench;

/// <summary>A canvas of 2,000 images (one shared sprite, each its own colour) and 200 texts; one text changes every frame.</summary>
public sealed class BenchTree
{
    public const int ImageCount = 2000;
    public const int TextCount = 200;

    private readonly Text _ticker;

    private BenchTree(Text ticker) => _ticker = ticker;

    public int Images => ImageCount;
    public int Texts => TextCount;

    public static BenchTree Build()
    {
        var canvasGo = GameObject.CreateUI("BenchCanvas");
        canvasGo.AddComponent<Canvas>();
        var root = canvasGo.transform;
        var tex = new Texture2D(32, 32) { name = "BenchSprite" };
        var pixels = new Color32[32 * 32];
        // Alpha climbs from 128 to 255 and starts again every 128 pixels, which is four rows of
        // 32, so no pixel is opaque enough to skip blending except those at 255.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(255, 255, 255, (byte)(128 + (i % 128)));
        tex.SetPixels32(pixels);
        tex.Apply();
        var sprite = Sprite.Create(tex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));

        for (int i = 0; i < ImageCount; i++)
        {
            // Fifty columns, with integer division giving the row: i = 51 is column 1, row 1, at x
            // = 37, y = 25.
            var img = Place<Image>($"Image{i}", root, (i % 50) * 25 + 12, (i / 50) * 17 + 8, 24, 16);
            img.sprite = sprite;
            // The byte casts wrap, so i = 40 gives (24, 8, 136), and the colours repeat after 256
            // images.
            img.color = new Color32((byte)(i * 7), (byte)(i * 13), (byte)(i * 29), 255);
        }
        Text? first = null;
        for (int i = 0; i < TextCount; i++)
        {
            var text = Place<Text>($"Text{i}", root, (i % 10) * 128 + 64, (i / 10) * 34 + 17, 120, 30);
            text.text = $"Label {i} 标签";
            text.fontSize = 18;
            text.color = Color.white;
            text.alignment = Engine.Rendering.TextAlign.MiddleCenter;
            first ??= text;
        }
        // The loop has run at least once because TextCount is above zero, so first is set.
        return new BenchTree(first!);
    }

    /// <summary>Changes one text, as a counter on screen would.</summary>
    public void Animate(int frame) => _ticker.text = $"Frame {frame}";

    private static T Place<T>(string name, Transform parent, float x, float y, float w, float h) where T : Component
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return go.AddComponent<T>();
    }
}
