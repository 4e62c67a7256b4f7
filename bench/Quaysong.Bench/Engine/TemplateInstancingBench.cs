using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quaysong.Engine;
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Serialization;
using Quaysong.Engine.UI;

namespace Quaysong.Bench.Engine;

/// <summary>
/// Instancing a 200-object UI template (rectangles, images, texts, buttons with references), the
/// instance destroyed again each time; reading the template document; copying a live tree.
/// Each operation ends with a (nearly empty) frame, as in the game, so the engine's behaviour lists
/// are compacted; <see cref="EmptyFrame"/> is that frame alone.
/// </summary>
[MemoryDiagnoser]
public class TemplateInstancingBench
{
    private EngineHost _host = null!;
    private GameObjectTemplate _template = null!;
    private byte[] _json = null!;
    private GameObject _live = null!;
    private Transform _parent = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        _parent = canvas.transform;
        var root = GameObject.CreateUI("Panel");
        root.AddComponent<Image>();
        int made = 1;
        for (int row = 0; made < 200; row++)
        {
            var rowGo = GameObject.CreateUI($"Row{row}", root.transform);
            rowGo.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.2f, 1);
            made++;
            for (int i = 0; i < 4 && made < 200; i++, made++)
            {
                var cell = GameObject.CreateUI($"Cell{i}", rowGo.transform);
                cell.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(i * 40, 0);
                if (i % 2 == 0)
                {
                    var img = cell.AddComponent<Image>();
                    cell.AddComponent<Button>().targetGraphic = img;
                }
                else cell.AddComponent<Text>().text = $"cell {row}.{i}";
            }
        }
        _json = EngineJson.WriteTemplate(root);
        _template = GameObjectTemplate.FromJson(_json, "Panel");
        _live = root;
        if (_template.objectCount != 200) throw new InvalidOperationException($"template has {_template.objectCount} objects");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _host.Step();

    [Benchmark]
    public void InstantiateTemplate200()
    {
        EngineObject.DestroyImmediate(_template.Instantiate(_parent));
        _host.Step();
    }

    [Benchmark]
    public GameObjectTemplate ReadTemplate200() => GameObjectTemplate.FromJson(_json, "Panel");

    [Benchmark]
    public void CopyLiveTree200()
    {
        EngineObject.DestroyImmediate(EngineObject.Instantiate(_live, _parent));
        _host.Step();
    }
}
