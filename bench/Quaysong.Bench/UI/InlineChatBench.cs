/*
 * Compares the cost of a headless frame in which one chat line changes with that of an idle one.
 * Setup builds the canvas, the picture atlas and the lines, then steps a few frames and checks the
 * picture count, so the benchmarks start from a laid-out list. Both step the same host, and the
 * changing one first swaps the text of a single line.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.UI;

namespace Quaysong.Bench.UI;

/// <summary>
/// A chat list of 200 lines with five inline pictures each, under one inline manager: a frame in
/// which one line changes, against a frame in which nothing does (which must rebuild no mesh).
/// </summary>
[MemoryDiagnoser]
public class InlineChatBench
{
    private EngineHost? _host;
    private InlineText[] _lines = [];
    private SpriteGraphic? _pictures;
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        Screen.SetResolution(1280, 720);
        var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
        var list = GameObject.CreateUI("Chat", canvas.transform);
        var listRect = (RectTransform)list.transform;
        listRect.anchorMin = Vector2.Zero;
        listRect.anchorMax = Vector2.One;
        listRect.sizeDelta = Vector2.Zero;
        var manager = list.AddComponent<InlineManager>();
        var atlas = new SpriteAsset { name = "emoji", texSource = new Texture2D(128, 128) };
        // Sixteen 32-pixel cells in a 4 by 4 grid fill the 128-pixel texture: picture 6 sits at x
        // 64, y 32.
        for (int i = 0; i < 16; i++)
            atlas.listSpriteGroup.Add(new SpriteInforGroup { tag = "e" + i, listSpriteInfor = { new SpriteInfor { id = i, rect = new Rect(i % 4 * 32, i / 4 * 32, 32, 32) } } });
        atlas.Validate();
        _lines = new InlineText[200];
        for (int i = 0; i < _lines.Length; i++)
        {
            var go = GameObject.CreateUI("Line" + i, list.transform);
            var rt = (RectTransform)go.transform;
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            // The 3.5 step puts the last line at 10 + 199 * 3.5 = 706.5, inside the 720-high
            // screen, though lines overlap.
            rt.anchoredPosition = new Vector2(640, 10 + i * 3.5f);
            rt.sizeDelta = new Vector2(1200, 30);
            var text = go.AddComponent<InlineText>();
            text.fontSize = 18;
            text.spriteAsset = atlas;
            text.text = Line(i, 0);
            _lines[i] = text;
        }
        _host.StepFrames(3);
        _pictures = manager.GraphicFor(atlas);
        // 200 lines of 5 pictures. A missing graphic fails here too, because null differs from
        // 1000.
        if (_pictures?.spriteCount != 1000) throw new InvalidOperationException($"expected 1000 pictures, got {_pictures?.spriteCount}");
    }

    private static string Line(int i, int variant) =>
        $"player{i}: hello [#e{i % 16}] the tide [#e{(i + 1) % 16}] is out [#e{(i + 2) % 16}]{(variant == 0 ? " today" : "!")} [#e{(i + 3) % 16}] quay [#e{(i + 4) % 16}]";

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void QuietFrame() => _host!.Step();

    [Benchmark]
    public void FrameWithOneChangedLine()
    {
        // Flipping first makes the new text differ from the current one on every call, so no
        // iteration assigns an equal string.
        _flip ^= 1;
        _lines[100].text = Line(100, _flip);
        _host!.Step();
    }
}
