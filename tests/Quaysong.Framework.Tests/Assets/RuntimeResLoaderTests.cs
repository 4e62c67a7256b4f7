/*
 * Checks reference counting, sharing and failure handling of loads in bundle mode, from the
 * resource manager down to the bundle loaders. Each test starts on freshly built standard content
 * with the configuration already read, makes loads by name, and inspects ResMap, ResFailedMap and
 * BundleMap to see what is held. A resource entry counts its requests, while a bundle loader lists
 * the names that use it. A bundle without users closes only after a countdown, so tests step
 * seconds to see it go, and asynchronous loads need StepUntil to finish.
 */
using Quaysong.Engine;
using Quaysong.Framework.Tests.Support;
using ResMgr;

namespace Quaysong.Framework.Tests.Assets;

public sealed class RuntimeResLoaderTests : IDisposable
{
    private readonly AssetHost _h = new AssetHost().Standard();
    private readonly GameLogic.ResourcesManager _res;

    public RuntimeResLoaderTests() => _res = _h.Start();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Null means that the bundle has no loader at the moment: it was not requested yet, or it is
    /// closed again.
    /// </summary>
    private AssetBundleLoader? BundleOf(string file) => _h.Bundles.BundleMap.GetValueOrDefault(file);

    [Fact]
    public void ReferencesCountLoadsAndTheBundleClosesAfterTheLastUnload()
    {
        var first = _res.LoadAsset<TextResource>("a1")!;
        Assert.Same(first, _res.LoadAsset<TextResource>("a1"));
        var loader = BundleOf("lz4/a.ferrox")!;
        // The bundle lists the name once although it was loaded twice; the number of loads is kept
        // in the resource entry.
        Assert.Equal(["a1"], loader.RefResDatas);
        Assert.Equal(2, _h.Loader.ResMap["a1"].RefCount);

        _res.UnLoadAsset("a1");
        Assert.True(_h.Loader.ResMap.ContainsKey("a1"));
        // Longer than the 6 seconds that close the unused bundle below, which shows that no
        // countdown runs while a reference is left.
        _h.StepSeconds(7f);
        Assert.NotNull(BundleOf("lz4/a.ferrox")); // still referenced

        _res.UnLoadAsset("a1");
        Assert.False(_h.Loader.ResMap.ContainsKey("a1"));
        Assert.True(loader.IsFree);
        _h.StepSeconds(6f);
        Assert.Null(BundleOf("lz4/a.ferrox"));
        Assert.False(EngineObject.IsAlive(first)); // freed with its bundle
    }

    [Fact]
    public void TwoAsynchronousRequestsShareOneLoadAndOneAsset()
    {
        var got = new List<(string, TextResource?)>();
        _res.LoadAssetAsync<TextResource>("b1", (n, a) => got.Add((n, a)));
        _res.LoadAssetAsync<TextResource>("b1", (n, a) => got.Add((n, a)));
        Assert.Empty(got);
        // The count rises when the request is made, not when the asset arrives.
        Assert.Equal(2, _h.Loader.ResMap["b1"].RefCount);
        _h.StepUntil(() => got.Count == 2);
        Assert.Equal("b1", got[0].Item2!.text);
        Assert.Same(got[0].Item2, got[1].Item2);
        Assert.Equal(["b1"], BundleOf("lz4/b.ferrox")!.RefResDatas);
    }

    [Fact]
    public void ASynchronousRequestDuringAnAsynchronousLoadGetsNullButCounts()
    {
        TextResource? async = null;
        _res.LoadAssetAsync<TextResource>("c1", (_, a) => async = a);
        // The synchronous call does not wait for the running load. It returns null but still takes
        // a reference, which the caller has to give back.
        Assert.Null(_res.LoadAsset<TextResource>("c1"));
        Assert.Equal(2, _h.Loader.ResMap["c1"].RefCount);
        _h.StepUntil(() => async is not null);
        // That null was not stored: once the asset has arrived, the same name gives it.
        Assert.Same(async, _res.LoadAsset<TextResource>("c1"));
    }

    [Fact]
    public void ASynchronousLoadFromABundleStillOpeningCachesNullUntilUnloaded()
    {
        var bundles = _h.Bundles;
        // Opens the bundle directly, without a resource entry, so that the next load meets a
        // bundle that is still opening.
        bundles.LoadAssetBundleAsyn("lz4/a.ferrox", null, _h.Loader.ResPathConfig);
        Assert.Null(_res.LoadAsset<TextResource>("a2"));
        _h.StepUntil(() => BundleOf("lz4/a.ferrox")!.IsLoadFinish);
        // The bundle is open by now, but the entry made by the first load answers with its stored
        // null.
        Assert.Null(_res.LoadAsset<TextResource>("a2"));
        // Two loads took two references, so only the second unload drops the entry and lets the
        // next load read from the bundle.
        _res.UnLoadAsset("a2");
        _res.UnLoadAsset("a2");
        Assert.Equal("a2", _res.LoadAsset<TextResource>("a2")!.text);
    }

    [Fact]
    public void ACachedAssetAskedForWithAnotherTypeIsThatTypesAssetOfTheNameOrNullWithoutAnError()
    {
        using var log = new LogCapture();
        Assert.IsType<Texture2D>(_res.LoadAsset("pic"));
        var sprite = Assert.IsType<Sprite>(_res.LoadAsset("pic", typeof(Sprite)));
        Assert.Same(sprite, _res.LoadAsset<Sprite>("pic"));
        Assert.Null(_res.LoadAsset<TextResource>("pic"));
        Assert.Empty(log.Texts("error"));
        // Each of the four loads took a reference, also the one that returned null for the wrong
        // type.
        Assert.Equal(4, _h.Loader.ResMap["pic"].RefCount);
    }

    [Fact]
    public void AnAsynchronousFailureIsRememberedUntilTheFailuresAreForgotten()
    {
        File.Delete(_h.PackagedFile("lz4/b.ferrox"));
        var results = new List<TextResource?>();
        _res.LoadAssetAsync<TextResource>("b1", (_, a) => results.Add(a));
        _h.StepUntil(() => results.Count == 1);
        Assert.Null(results[0]);
        Assert.True(_h.Loader.ResFailedMap.ContainsKey("b1"));

        _h.Build(); // the file is back, but the failure is remembered
        _res.LoadAssetAsync<TextResource>("b1", (_, a) => results.Add(a));
        // No frame was stepped since the request: a remembered failure calls back at once with
        // null.
        Assert.Null(results[1]);
        Assert.Null(_res.LoadAsset<TextResource>("b1"));

        // The failure is kept in two places, by resource name here and by bundle path in the
        // failed loader, and both must go before a load can succeed.
        _h.Loader.ClearFailedMap();
        _h.Bundles.UnLoadAssetBundle("lz4/b.ferrox", true); // the failed loader still holds the path until its lives run out
        Assert.Equal("b1", _res.LoadAsset<TextResource>("b1")!.text);
    }

    [Fact]
    public void HaveAssetFollowsTheConfigurationNotTheFiles()
    {
        File.Delete(_h.PackagedFile("lz4/a.ferrox"));
        Assert.True(_res.HaveAsset("a1"));
        Assert.False(_res.HaveAsset("nothing"));
        Assert.Null(_res.LoadAsset<TextResource>("nothing"));
        // An unknown name leaves no entry behind, so there is nothing to unload for it.
        Assert.False(_h.Loader.ResMap.ContainsKey("nothing"));
    }

    [Fact]
    public void AnEntryUnloadedDuringItsAsynchronousLoadNeverTouchesTheEntryThatReusesIt()
    {
        var late = new List<TextResource?>();
        _res.LoadAssetAsync<TextResource>("a1", (_, a) => late.Add(a));
        var entry = _h.Loader.ResMap["a1"];
        _res.UnLoadAsset("a1"); // count 0: removed and pooled at once

        // The pooled entry is taken again for another name whose bundle is already open.
        _res.LoadAsset<TextResource>("b1");
        // If the pool had handed out another object, the checks below would prove nothing about
        // reuse.
        Assert.Same(entry, _h.Loader.ResMap["b1"]);

        _h.StepUntil(() => BundleOf("lz4/a.ferrox") is { IsLoadFinish: true });
        _h.Step(5);
        // The request was given up before its asset arrived, so its callback is not run.
        Assert.Empty(late);
        Assert.Equal("b1", entry.Name);
        Assert.Equal("b1", ((TextResource)entry.Asset!).text);
        // The late arrival must not register a1 as a user either, or the bundle would stay open
        // and the last check would fail.
        Assert.Empty(BundleOf("lz4/a.ferrox")!.RefResDatas);
        _h.StepSeconds(6f);
        Assert.Null(BundleOf("lz4/a.ferrox"));
    }

    [Fact]
    public void UnLoadAllDuringAnAsynchronousLoadLeavesNoReferenceAndNoOpenBundle()
    {
        var got = new List<TextResource?>();
        _res.LoadAssetAsync<TextResource>("c1", (_, a) => got.Add(a));
        _res.UnLoadAll();
        Assert.Empty(_h.Loader.ResMap);
        // Gives the worker real time to end the opening it had begun; the frames after it then let
        // the engine deal with the result.
        Thread.Sleep(50);
        _h.Step(5);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(got);
        Assert.Equal("c1", _res.LoadAsset<TextResource>("c1")!.text);
    }

    [Fact]
    public void TheDataFolderCopyOfABundleIsPreferred()
    {
        _h.Text("a/a1.txt", "updated a1");
        var updatedBuild = Path.Combine(_h.Host.Root, "updated");
        Quaysong.Tools.Build.ContentBuilder.Build(_h.Source, updatedBuild, new() { UseCache = false });
        Directory.CreateDirectory(Path.Combine(_h.PersistentPath, "lz4"));
        // The loader has been running since the constructor, but bundle a has not been opened yet,
        // so its first load below still picks this copy. The old configuration is enough, because
        // no name was added.
        File.Copy(Path.Combine(updatedBuild, "lz4/a.ferrox"), Path.Combine(_h.PersistentPath, "lz4/a.ferrox"));

        Assert.Equal("updated a1", _res.LoadAsset<TextResource>("a1")!.text);
        Assert.Equal("a2", _res.LoadAsset<TextResource>("a2")!.text);
        Assert.StartsWith(_h.PersistentPath, BundleOf("lz4/a.ferrox")!.FullPath);
        Assert.Equal("b1", _res.LoadAsset<TextResource>("b1")!.text);
        // Bundle b has no copy in the data folder, so the choice is made for each file and not for
        // the whole content.
        Assert.StartsWith(_h.StreamPath, BundleOf("lz4/b.ferrox")!.FullPath);
    }

    [Fact]
    public void ATemplateOpensTheBundlesOfTheAssetsItUses()
    {
        var template = _res.LoadAsset<Quaysong.Engine.Instancing.GameObjectTemplate>("Panel")!;
        // Only Panel was asked for; the bundle of its picture was opened as a dependency.
        Assert.NotNull(BundleOf("lz4/ui.ferrox"));
        var panel = (GameObject)EngineObject.Instantiate(template);
        var image = panel.GetComponent<Quaysong.Engine.UI.Image>()!;
        Assert.Equal("pic", image.sprite!.name);

        TemplateLoadedAsync(out var viaTask);
        Assert.Same(template, viaTask);
    }

    private void TemplateLoadedAsync(out EngineObject? result)
    {
        // A lambda cannot capture an out parameter, hence the local. A load that gives null ends
        // in the assertion of StepUntil.
        EngineObject? got = null;
        _res.LoadAssetAsync("Panel", (_, a) => got = a);
        _h.StepUntil(() => got is not null);
        result = got;
    }

    [Fact]
    public void UnLoadGameThenALoadReopensTheBundlesFromTheFiles()
    {
        Assert.Equal("a1", _res.LoadAsset<TextResource>("a1")!.text);
        _res.UnLoadGame();
        // The bundles are gone although a1 was never unloaded: UnLoadGame does not wait for
        // references or countdowns.
        Assert.Empty(_h.Bundles.BundleMap);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        _h.Text("a/a1.txt", "rebuilt");
        _h.Build();
        Assert.Equal("rebuilt", _res.LoadAsset<TextResource>("a1")!.text);
    }
}
