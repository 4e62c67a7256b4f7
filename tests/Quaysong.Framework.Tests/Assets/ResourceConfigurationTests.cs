/*
 * Checks how asset names lead to paths and bundle files, and how the global resources are loaded
 * at start-up. The first class builds small configurations in memory, then uses hosts to see which
 * folder a bundle is taken from and what a missing configuration bundle reports. The second builds
 * the standard content with a chosen list of global names, runs GlobalResLoader on it and steps
 * frames until the list has arrived. Bundle files must be in place before the manager is
 * initialized, because that reads the configuration.
 */
using GameCore;
using GameLogic;
using Quaysong.Engine;
using Quaysong.Framework.Tests.Support;
using ResMgr;

namespace Quaysong.Framework.Tests.Assets;

public sealed class ResourceConfigurationTests
{
    private static ResourcePathConfig Config(List<string> folders, List<string> bundles, params ResPathInfo[] infos)
    {
        var config = DataAsset.CreateInstance<ResourcePathConfig>();
        config.resPathList = folders;
        config.resAbNameList = bundles;
        config.resInfoList = infos.ToList();
        // Called by hand because nothing is deserialized here. It prepares the lookups from the
        // three lists, and it is where a duplicate name is rejected.
        config.OnAfterDeserialize();
        return config;
    }

    [Fact]
    public void PathsAndBundlesOfConfiguredAndUnknownNames()
    {
        // Both zeros point at the first entry of the one-entry lists, so login_bg lies in folder
        // Art/UI and in bundle ui/login.
        var config = Config(["Art/UI"], ["ui/login"], new ResPathInfo("login_bg", ".png", 0, 0));
        Assert.Equal("Art/UI/login_bg.png", config.GetPath("login_bg"));
        Assert.Equal("ui/login.ferrox", config.GetABName("login_bg"));
        // An unknown name gives an empty string rather than null or an exception.
        Assert.Equal("", config.GetPath("nope"));
        Assert.Equal("", config.GetABName("nope"));
        Assert.Same(ResourcePathConfig.EmptyStrArray, config.GetAllDependencies("ui/login.ferrox"));
    }

    [Fact]
    public void ANameListedTwiceMakesTheConfigurationInvalid()
    {
        // The two entries differ in their extension, yet they clash: the name alone is the key.
        var e = Assert.Throws<InvalidDataException>(() =>
            Config(["a"], ["b"], new ResPathInfo("x", ".png", 0, 0), new ResPathInfo("x", ".txt", 0, 0)));
        Assert.Contains("\"x\"", e.Message);
    }

    [Fact]
    public void PathHelperPrefersTheDataFolderAndElseGivesThePackagedPath()
    {
        using var h = new AssetHost();
        // The file exists in neither folder at this point, so the packaged path is given without a
        // check that it is there.
        Assert.Equal(h.StreamPath + "lz4/x.ferrox", PathHelper.GetFullPath("lz4/x.ferrox"));
        Directory.CreateDirectory(h.PersistentPath + "lz4");
        File.WriteAllBytes(h.PersistentPath + "lz4/x.ferrox", [1]);
        Assert.Equal(h.PersistentPath + "lz4/x.ferrox", PathHelper.GetFullPath("lz4/x.ferrox"));
    }

    [Fact]
    public void AMissingConfigurationBundleAtStartUpIsAnErrorNamingTheFile()
    {
        using var h = new AssetHost();
        using var log = new LogCapture();
        var loader = new GlobalResLoader();
        loader.LoadGlobalRes(null);
        // Nothing was built for this host, so the configuration bundle is missing from both
        // folders.
        var expected = h.StreamPath + "lzma/resconfigs.ferrox";
        Assert.Contains(log.Texts("error"), t => t.Contains(expected));
        Assert.Contains(expected, h.Loader.InitError);
        Assert.Contains(expected, loader.Error);
        // A failed start counts as finished, so a caller waiting for the end is not stuck; it has
        // to look at Error to tell the two apart.
        Assert.True(loader.IsLoadFinish);
        Assert.False(global::App.ResMgr.HaveAsset("anything"));
    }

    [Fact]
    public void FromTheDataFolderTheUpdatedConfigurationIsRead()
    {
        using var h = new AssetHost().Standard();
        h.Build();
        // Written after the first build, so the packaged configuration does not know "fresh"; only
        // the second build does.
        h.Text("a/fresh.txt", "fresh");
        var updated = Path.Combine(h.Host.Root, "updated");
        Quaysong.Tools.Build.ContentBuilder.Build(h.Source, updated, new() { UseCache = false });
        // Both files are needed: the configuration that lists "fresh" and the bundle that contains
        // it.
        foreach (var f in new[] { "lzma/resconfigs.ferrox", "lz4/a.ferrox" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(h.PersistentPath + f)!);
            File.Copy(Path.Combine(updated, f), h.PersistentPath + f);
        }
        global::App.ResMgr.Initialize(true);
        Assert.Equal("fresh", global::App.ResMgr.LoadAsset<TextResource>("fresh")!.text);
    }
}

public sealed class GlobalResLoaderTests : IDisposable
{
    private readonly AssetHost _h = new();

    public void Dispose() => _h.Dispose();

    private GlobalResLoader StartWith(params string[] globals)
    {
        // Comes after Standard, which writes its own rules file. StartWith("a1", "b1") turns the
        // empty list into ["a1","b1"]; without names it stays [].
        _h.Standard().Rules(AssetHost.StandardRules.Replace("\"globalResources\": []", "\"globalResources\": [" + string.Join(",", globals.Select(g => $"\"{g}\"")) + "]"));
        _h.Build();
        // Returned without being started, so that a test can still change the packaged files
        // first.
        return new GlobalResLoader();
    }

    [Fact]
    public void ProgressRisesAsTheResourcesArriveAndTheActionRunsOnce()
    {
        var loader = StartWith("a1", "b1", "c1");
        int actions = 0;
        var seen = new List<float>();
        loader.LoadGlobalRes(() => actions++);
        Assert.Equal(0f, loader.Progress);
        Assert.False(loader.IsLoadFinish);
        // Listeners added after the loader's run right after each of its own: they see the progress of that arrival.
        foreach (var name in new[] { "a1", "b1", "c1" })
            global::App.ResMgr.LoadAssetAsync(name, (_, _) => seen.Add(loader.Progress));
        _h.StepUntil(() => loader.IsLoadFinish);
        // Three names in three bundles raise the progress by a third each, whichever bundle opens
        // first.
        Assert.Equal([1f / 3, 2f / 3, 1f], seen.Order().ToArray(), new FloatTolerance());
        // Gives back the references taken by the extra listeners, so that what remains in ResMap
        // is held by the loader alone.
        foreach (var name in new[] { "a1", "b1", "c1" }) global::App.ResMgr.UnLoadAsset(name);
        Assert.Equal(1, actions);
        Assert.Equal(3, loader.List.Count);
        _h.Step(3);
        Assert.Equal(1, actions);
        // "InitResConfig" was given back at once; the three globals stay held.
        Assert.False(_h.Loader.ResMap.ContainsKey("InitResConfig"));
        Assert.Equal(["a1", "b1", "c1"], _h.Loader.ResMap.Keys.Order());
    }

    private sealed class FloatTolerance : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) < 0.001f;
        /// <summary>
        /// Values that count as equal must have equal hash codes, and a constant is the simple way
        /// to keep that with a tolerance.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    [Fact]
    public void AnEmptyListIsFinishedAtOnceAndNeverCallsTheAction()
    {
        var loader = StartWith();
        bool called = false;
        loader.LoadGlobalRes(() => called = true);
        Assert.True(loader.IsLoadFinish);
        // With nothing to load the progress is 1 from the start, not the undefined 0 / 0.
        Assert.Equal(1f, loader.Progress);
        _h.Step(3);
        Assert.False(called);
    }

    [Fact]
    public void AFailedResourceCountsAsArrivedAndUnLoadAllSkipsIt()
    {
        var loader = StartWith("a1", "b1");
        // Deleted after the build, so the configuration still lists b1 and the load fails only
        // when the bundle is opened.
        File.Delete(_h.PackagedFile("lz4/b.ferrox"));
        loader.LoadGlobalRes(null);
        _h.StepUntil(() => loader.IsLoadFinish);
        Assert.Equal(2, loader.List.Count);
        // The failed resource keeps its place in the list as null, which is why the count is still
        // 2 and UnLoadAll has to step over it.
        Assert.Single(loader.List, o => o is null);

        loader.UnLoadAll();
        Assert.Empty(loader.List);
        Assert.Empty(_h.Loader.ResMap);
    }
}
