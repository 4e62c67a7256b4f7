using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quaysong.Engine;
using Quaysong.Engine.Interaction;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.UI;

namespace Quaysong.Bench.UI;

/// <summary>
/// The CPU cost of a headless frame with a UI tree of 2,000 images and 200 texts on a scaled
/// canvas with an interaction hub (so every frame also hit tests under the pointer): the draw pass
/// walks the tree, transforms cached meshes and emits text runs from cached layouts.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBench
{
    private EngineHost _host = null!;
    private Text[] _texts = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        Screen.SetResolution(1920, 1080);
        var canvas = WidgetFactory.CreateCanvas("Canvas", new Vector2(1280, 720), 0.5f);
        var texture = new Texture2D(64, 64) { name = "atlas" };
        var sprite = new Sprite(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        // 20 panels of 100 images (a few sliced and filled) and 10 texts each.
        _texts = new Text[200];
        for (int p = 0; p < 20; p++)
        {
            var panel = GameObject.CreateUI($"Panel{p}", canvas.transform).rectTransform!;
            panel.anchorMin = panel.anchorMax = Vector2.Zero;
            panel.pivot = Vector2.Zero;
            panel.anchoredPosition = new Vector2(p % 5 * 250, p / 5 * 170);
            panel.sizeDelta = new Vector2(240, 160);
            for (int i = 0; i < 100; i++)
            {
                var img = WidgetFactory.CreateImage($"Img{i}", panel, new Vector2(20, 12), new Color(1, 1, 1, 0.9f), sprite);
                img.rectTransform.anchorMin = img.rectTransform.anchorMax = Vector2.Zero;
                img.rectTransform.anchoredPosition = new Vector2(12 + i % 10 * 24, 8 + i / 10 * 15);
                if (i % 10 == 0) img.type = Image.Type.Sliced;
                if (i % 10 == 1) { img.type = Image.Type.Filled; img.fillAmount = 0.6f; }
            }
            for (int t = 0; t < 10; t++)
            {
                var text = WidgetFactory.CreateText($"Label{t}", panel, $"Item {p * 10 + t} 物品", 14, new Vector2(110, 20));
                text.rectTransform.anchorMin = text.rectTransform.anchorMax = Vector2.Zero;
                text.rectTransform.anchoredPosition = new Vector2(60 + t % 2 * 120, 20 + t / 2 * 30);
                _texts[p * 10 + t] = text;
            }
        }
        Input.State.MousePosition = new Vector2(400, 300);
        _host.StepFrames(3);
        if (_host.LastDrawList.Texts.Count != 200) throw new InvalidOperationException($"expected 200 text runs, got {_host.LastDrawList.Texts.Count}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Nothing changes: the steady state of a screen.</summary>
    [Benchmark(Baseline = true)]
    public void StaticFrame() => _host.Step(1f / 60f);

    /// <summary>The pointer moves every frame (hover changes) and ten labels get new text.</summary>
    [Benchmark]
    public void FrameWithPointerAndTextChanges()
    {
        _frame++;
        Input.State.MousePosition = new Vector2(100 + _frame % 800, 100 + _frame % 500);
        for (int i = 0; i < 10; i++) _texts[(_frame * 10 + i) % 200].text = (_frame + i).ToString();
        _host.Step(1f / 60f);
    }
}
