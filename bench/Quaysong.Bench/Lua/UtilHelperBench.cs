using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Tweening;
using Quaysong.Engine.UI;
using Quaysong.Framework.Scripting;

namespace Quaysong.Bench.Lua;

/// <summary>
/// The scripts' helper calls as a screen makes them: a child lookup by path, a transform setter, a
/// tween shorthand (loops of 1,000 calls per invoke), and 200 avatars from the picture downloader's
/// memory cache onto 200 images in one go.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class UtilHelperBench
{
    private const int N = 1000;
    private const int Avatars = 200;
    private EngineHost _host = null!;
    private LuaState _lua = null!;
    private LuaFunction _child = null!, _setter = null!, _tween = null!, _avatars = null!;
    private readonly List<Sprite> _sprites = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.CreateHeadless();
        _lua = new LuaState();
        LuaBindings.Register(_lua);

        var root = GameObject.CreateUI("root");
        var parent = root;
        foreach (var name in new[] { "Panel", "Buttons", "Ok" }) parent = GameObject.CreateUI(name, parent.transform);
        for (int i = 0; i < 8; i++) GameObject.CreateUI("sibling" + i, root.transform);
        _lua.SetValue("root", root);
        _lua.SetValue("tr", new GameObject("mover").transform);

        // The avatars: 200 cached pictures and 200 images, URLs held by the script as it would.
        var manager = ImageDownloadManager.Instance;
        var images = new Image[Avatars];
        _lua.DoString("urls = {} images = {}");
        for (int i = 0; i < Avatars; i++)
        {
            var url = "http://avatars.example/u/" + (100000 + i) + ".png";
            var sprite = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.Zero);
            _sprites.Add(sprite);
            manager.picList.Add(new ImageDownloader(UrlHash.Of(url), sprite));
            images[i] = GameObject.CreateUI("avatar" + i).AddComponent<Image>();
            _lua.SetValue("u", url);
            _lua.SetValue("im", images[i]);
            _lua.DoString("urls[#urls + 1] = u images[#images + 1] = im");
        }
        _lua.SetValue("downloads", manager);

        _child = Fn("return function() local c for i = 1, 1000 do c = Util.Child(root, 'Panel/Buttons/Ok') end return c end");
        _setter = Fn("return function() for i = 1, 1000 do Util.SetLocalPositionX(tr, i) end end");
        _tween = Fn("return function() for i = 1, 1000 do Util.DoLocalMove(tr, i, 0, 0, 1) end Glides.KillAll(false) end");
        _avatars = Fn("return function() for i = 1, #urls do downloads:SetImage_Image(urls[i], images[i], false) end end");
        _tween.Call();
        _host.Step(1f / 60f);
    }

    private LuaFunction Fn(string chunk) => (LuaFunction)_lua.DoString(chunk)[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    [Benchmark(OperationsPerInvoke = N, Description = "Util.Child(root, 'Panel/Buttons/Ok')")]
    public void ChildByPath() => _child.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "Util.SetLocalPositionX(tr, x)")]
    public void TransformSetter() => _setter.Call();

    // The 1,000 glides are killed and one frame runs per invoke, as a game's frames would clear them.
    [Benchmark(OperationsPerInvoke = N, Description = "Util.DoLocalMove(tr, x, y, z, t) (glide started; killed and one frame per 1,000)")]
    public void TweenShorthand()
    {
        _tween.Call();
        _host.Step(1f / 60f);
    }

    [Benchmark(Description = "200 avatars from the memory cache onto images (one frame's work)")]
    public void AvatarsFromCache() => _avatars.Call();
}
