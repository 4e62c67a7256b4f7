using Quaysong.Engine;
using ResMgr;

namespace Quaysong.Framework.Tests.Assets;

public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly AssetHost _h = new AssetHost().Standard();

    public AssetBundleManagerTests() => _h.Start();

    public void Dispose() => _h.Dispose();

    private ResourcePathConfig Config => _h.Loader.ResPathConfig;

    [Fact]
    public void UpperAndLowerCasePathsGiveTheSameLoader()
    {
        var lower = _h.Bundles.LoadAssetBundle("lz4/a.ferrox", Config);
        var upper = _h.Bundles.LoadAssetBundle("LZ4/A.FERROX", Config);
        Assert.Same(lower, upper);
        Assert.Equal(ABLoaderState.Success, lower.AbLoaderState);
        Assert.Equal("lz4/a.ferrox", lower.Path);
        Assert.Single(_h.Bundles.BundleMap);
    }

    [Fact]
    public void AnUnusedBundleClosesAtTheFifthTickAndARequestRestoresItsLives()
    {
        var loader = _h.Bundles.LoadAssetBundle("lz4/a.ferrox", Config);
        _h.StepSeconds(3.5f);
        Assert.Equal(2, loader.LifeTime);
        _h.Bundles.LoadAssetBundle("lz4/a.ferrox", Config);
        Assert.Equal(AssetBundleManager.Lives, loader.LifeTime);
        _h.StepSeconds(4.4f); // ticks at 4, 5, 6, 7
        Assert.True(_h.Bundles.BundleMap.ContainsKey("lz4/a.ferrox"));
        Assert.Equal(1, loader.LifeTime);
        _h.StepSeconds(0.3f); // the fifth tick, then the closing step of the next frame
        Assert.False(_h.Bundles.BundleMap.ContainsKey("lz4/a.ferrox"));
        Assert.Equal(ABLoaderState.Release, loader.AbLoaderState);
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name == "a.ferrox");
    }

    [Fact]
    public void TwoBundlesExhaustedInTheSameSecondCloseInConsecutiveFrames()
    {
        _h.Bundles.LoadAssetBundle("lz4/a.ferrox", Config);
        _h.Bundles.LoadAssetBundle("lz4/b.ferrox", Config);
        int frames = 0;
        while (_h.Bundles.BundleMap.Count == 2 && frames++ < 1000) _h.Step();
        Assert.Single(_h.Bundles.BundleMap);
        _h.Step();
        Assert.Empty(_h.Bundles.BundleMap);
    }

    [Fact]
    public void ADependencyStaysOpenWhileTheBundleThatNeedsItIsOpen()
    {
        var panels = _h.Bundles.LoadAssetBundle("lz4/panels.ferrox", Config);
        var ui = _h.Bundles.BundleMap["lz4/ui.ferrox"];
        Assert.Same(ui, Assert.Single(panels.Dependences));
        Assert.Same(panels, Assert.Single(ui.RefBundles));
        Assert.False(ui.IsFree);

        panels.AddRefResData("held"); // the panel itself stays in use
        _h.StepSeconds(12f);
        Assert.True(_h.Bundles.BundleMap.ContainsKey("lz4/ui.ferrox"));

        panels.RemoveRefResData("held");
        _h.StepSeconds(6f);
        Assert.False(_h.Bundles.BundleMap.ContainsKey("lz4/panels.ferrox"));
        // Closing the panel freed the dependency, which then runs out of lives too.
        Assert.Empty(ui.RefBundles);
        _h.StepSeconds(6f);
        Assert.Empty(_h.Bundles.BundleMap);
    }

    [Fact]
    public void ListenersRunOnceWhenTheOpenEndsAndAFinishedLoaderCallsAtOnce()
    {
        var calls = new List<string>();
        var loader = _h.Bundles.LoadAssetBundleAsyn("lz4/a.ferrox", l => calls.Add("first:" + l.AbLoaderState), Config);
        Assert.Equal(ABLoaderState.Loading, loader.AbLoaderState);
        _h.Bundles.LoadAssetBundleAsyn("lz4/a.ferrox", l => calls.Add("while loading"), Config);
        Assert.Empty(calls);

        _h.StepUntil(() => loader.IsLoadFinish);
        Assert.Equal(["first:Success", "while loading"], calls);
        _h.Step(3);
        Assert.Equal(2, calls.Count);

        // A listener registered on the loader after the end is not called by it; the manager calls directly.
        loader.AddListener(_ => calls.Add("late listener"));
        _h.Bundles.LoadAssetBundleAsyn("lz4/a.ferrox", _ => calls.Add("after the end"), Config);
        Assert.Equal("after the end", calls[^1]);
        Assert.DoesNotContain("late listener", calls);
    }

    [Fact]
    public void AMissingFileFailsWithoutAnExceptionAndIsClosedByTheCountdown()
    {
        File.Delete(_h.PackagedFile("lz4/b.ferrox"));
        var loader = _h.Bundles.LoadAssetBundle("lz4/b.ferrox", Config);
        Assert.Equal(ABLoaderState.Failed, loader.AbLoaderState);
        Assert.Null(loader.LoadAsset<TextResource>("b1"));

        var asyncLoader = _h.Bundles.LoadAssetBundleAsyn("lz4/c.ferrox", null, Config);
        File.Delete(_h.PackagedFile("lzma/c.ferrox"));
        _h.StepUntil(() => asyncLoader.IsLoadFinish);

        _h.StepSeconds(6f);
        Assert.Empty(_h.Bundles.BundleMap);
    }

    [Fact]
    public void SynchronousOpenOfTwoBundlesThatNeedEachOtherOpensEachOnce()
    {
        var cyclic = DataAssetWith(("lz4/a.ferrox", ["lz4/b.ferrox"]), ("lz4/b.ferrox", ["lz4/a.ferrox"]));
        var a = _h.Bundles.LoadAssetBundle("lz4/a.ferrox", cyclic);
        var b = _h.Bundles.BundleMap["lz4/b.ferrox"];
        Assert.Equal(2, _h.Bundles.BundleMap.Count);
        Assert.Same(b, Assert.Single(a.Dependences));
        Assert.Same(a, Assert.Single(b.Dependences));
        Assert.Same(a, Assert.Single(b.RefBundles));
        Assert.Same(b, Assert.Single(a.RefBundles));
        Assert.Equal(2, AssetBundle.GetAllLoadedAssetBundles().Count(x => x.name is "a.ferrox" or "b.ferrox"));
    }

    [Fact]
    public void UnLoadAllDuringAnAsynchronousOpenLeavesNoBundleOpen()
    {
        var loader = _h.Bundles.LoadAssetBundleAsyn("lz4/panels.ferrox", null, Config);
        _h.Bundles.UnLoadAll();
        Assert.Empty(_h.Bundles.BundleMap);
        Assert.Equal(ABLoaderState.Release, loader.AbLoaderState);
        // Let the worker threads finish: whatever they open is closed as it arrives.
        Thread.Sleep(50);
        _h.Step(5);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        // The pooled loader is reused for the next request and opens normally.
        var again = _h.Bundles.LoadAssetBundle("lz4/a.ferrox", Config);
        Assert.Same(loader, again);
        Assert.Equal(ABLoaderState.Success, again.AbLoaderState);
    }

    [Fact]
    public void ANameHeldTwiceIsListedTwiceAndTheLoaderIsFreeOnlyAfterBoth()
    {
        var loader = _h.Bundles.LoadAssetBundle("lz4/a.ferrox", Config);
        loader.AddRefResData("a1");
        loader.AddRefResData("a1");
        Assert.Equal(["a1", "a1"], loader.RefResDatas);
        loader.RemoveRefResData("a1");
        Assert.False(loader.IsFree);
        loader.RemoveRefResData("a1");
        Assert.True(loader.IsFree);
    }

    [Fact]
    public void ReleaseResetsProgressAndStateButKeepsTheLives()
    {
        var loader = _h.Bundles.LoadAssetBundle("lz4/a.ferrox", Config);
        _h.Bundles.UnLoadAssetBundle("lz4/a.ferrox", true);
        Assert.Equal(ABLoaderState.Release, loader.AbLoaderState);
        Assert.Equal(0f, loader.Progress);
        Assert.Equal(AssetBundleManager.Lives, loader.LifeTime);
        Assert.Equal("abRelease", loader.transform.parent!.name);
    }

    private static ResourcePathConfig DataAssetWith(params (string Bundle, string[] Deps)[] deps)
    {
        var config = DataAsset.CreateInstance<ResourcePathConfig>();
        config.assetBundleList = deps.Select(d => new AssetBundleInfo(d.Bundle, d.Deps)).ToList();
        config.OnAfterDeserialize();
        return config;
    }
}
