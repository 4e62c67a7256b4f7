/*
 * Covers the content build end to end: repeatable output, bundle layout and path configuration,
 * incremental rebuilds, removal of stale bundles, failure messages and ownership of the cache.
 * Each test fills a SourceTree or takes the repository's game, calls ContentBuilder.Build and
 * inspects the result, the exception or the files written. Tests that count rebuilt bundles leave
 * UseCache at its default and depend on the cache left by the call before, so the order of their
 * builds matters. The collection defined here is joined by name from the other classes that run
 * builds.
 */
using GameCore;
using Quaysong.Engine;
using Quaysong.Tools.Build;
using ResMgr;

namespace Quaysong.Tools.Tests.Build;

[Collection(BuildCollection.Name)]
public sealed class ContentBuildTests
{
    /// <summary>
    /// With the sources of TwoBundleGame these rules give five content bundles. Splitting by file
    /// turns Shop into lz4/panels/shop, and splitting by folder gives lua/lua for the scripts at
    /// the top and lua/lua_logic for those in Logic. Bundle names come out in lower case, so
    /// LZMA/Texts becomes lzma/texts.
    /// </summary>
    private const string TwoBundleRules = """
        {
          "globalResources": ["hello", "icon"],
          "luaArchitectures": ["64", "32"],
          "bundles": [
            { "folder": "art", "bundle": "lz4/art", "compression": "entry", "sprites": true },
            { "folder": "panels", "bundle": "lz4/panels", "compression": "entry", "split": "file" },
            { "folder": "texts", "bundle": "LZMA/Texts", "compression": "bundle" },
            { "folder": "lua", "bundle": "lua/lua", "compression": "bundle", "scripts": true, "split": "folder" }
          ]
        }
        """;

    /// <summary>
    /// The files hello and icon must exist because globalResources lists them. Shop uses both
    /// pictures, which makes its bundle depend on art. The side file of frame.png cuts a sprite of
    /// 8 by 4 out of the 8 by 8 picture; icon has no side file.
    /// </summary>
    private static SourceTree TwoBundleGame() => new SourceTree()
        .Rules(TwoBundleRules)
        .Png("art/icon.png")
        .Png("art/frame.png", 8, 8)
        .Text("art/frame.png.sprite.json", """{ "rect": [0, 0, 8, 4], "border": [2, 2, 2, 2] }""")
        .Template("panels/Shop.template.json", "icon", "frame")
        .Text("texts/hello.txt", "hello")
        .Text("lua/Main.lua", "function Main() end")
        .Text("lua/Logic/Game.lua", "Game = {}");

    [Fact]
    public void TheSampleGameBuildsToTheSameBytesTwice()
    {
        using var tree = new SourceTree();
        var game = SourceTree.RepositoryGame();
        ContentBuilder.Build(game, tree.Output("a"), new BuildOptions { UseCache = false });
        // The second build is held to one worker while the first uses the default, so output that
        // depended on the order in which parallel work finishes would show up as a byte
        // difference.
        ContentBuilder.Build(game, tree.Output("b"), new BuildOptions { UseCache = false, MaxParallelism = 1 });
        var a = tree.ReadAll(tree.Output("a"));
        var b = tree.ReadAll(tree.Output("b"));
        Assert.Contains("lzma/resconfigs.ferrox", a.Keys);
        // Comparing the names first catches files present in only one build, and makes the lookup
        // in b below certain to succeed.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var (name, bytes) in a) Assert.True(bytes.AsSpan().SequenceEqual(b[name]), name + " differs between two builds");
    }

    [Fact]
    public void BundlesCarryTheLeadingBlockAndTheConfigurationDescribesThem()
    {
        using var tree = TwoBundleGame();
        var result = ContentBuilder.Build(tree.Source, tree.Output(), new BuildOptions { UseCache = false });

        // The order is part of the check: names are sorted by character code, so lua.ferrox comes
        // before lua_logic.ferrox because the dot sorts before the underscore.
        Assert.Equal(["lua/lua.ferrox", "lua/lua_logic.ferrox", "lz4/art.ferrox", "lz4/panels/shop.ferrox", "lzma/resconfigs.ferrox", "lzma/texts.ferrox"],
            result.Bundles.Select(b => b.FileName));
        var file = File.ReadAllBytes(Path.Combine(tree.Output(), "lz4/art.ferrox"));
        Assert.True(file.AsSpan(0, 4).SequenceEqual("QSLB"u8));
        // The second marker sits at byte 128, which is why the calls to LoadFromFile pass 128 as
        // their last argument.
        Assert.True(file.AsSpan(128, 4).SequenceEqual("QSAB"u8));

        var configs = AssetBundle.LoadFromFile(Path.Combine(tree.Output(), "lzma/resconfigs.ferrox"), 0, 128)!;
        try
        {
            var config = configs.LoadAsset<ResourcePathConfig>("ResourcePathConfig")!;
            Assert.Equal("lz4/art.ferrox", config.GetABName("icon"));
            Assert.Equal("art/icon.png", config.GetPath("icon"));
            Assert.Equal("lzma/texts.ferrox", config.GetABName("hello"));
            // Script assets are named by their path below the lua folder with % as separator,
            // optionally followed by an architecture from the rules. Thus lua/Logic/Game.lua
            // answers to Logic%Game%64 and also to plain Logic%Game.
            Assert.Equal("lua/lua_logic.ferrox", config.GetABName("Logic%Game%64"));
            Assert.Equal("lua/lua_logic.ferrox", config.GetABName("Logic%Game"));
            Assert.Equal("lua/lua.ferrox", config.GetABName("Main%64"));
            Assert.Equal(["lz4/art.ferrox"], config.GetAllDependencies("lz4/panels/shop.ferrox"));
            // A bundle without dependencies yields the shared empty array itself, so a fresh empty
            // array would fail here.
            Assert.Same(ResourcePathConfig.EmptyStrArray, config.GetAllDependencies("lz4/art.ferrox"));
            Assert.Equal(["hello", "icon"], configs.LoadAsset<StringArrayConfig>("InitResConfig")!.Configs);
            // The script list holds one path per line, without extension and with a line break
            // after the last entry.
            Assert.Equal("Logic/Game\nMain\n", configs.LoadAsset<TextResource>("InitLuas")!.text);
        }
        finally { configs.Unload(true); }

        var art = AssetBundle.LoadFromFile(Path.Combine(tree.Output(), "lz4/art.ferrox"), 0, 128)!;
        try
        {
            var frame = art.LoadAsset<Sprite>("frame")!;
            Assert.Equal(new Rect(0, 0, 8, 4), frame.rect);
            Assert.Equal(2f, frame.border.X);
            // The sprite and its texture share the name frame, so the type asked for decides which
            // one is returned.
            Assert.Same(art.LoadAsset<Texture2D>("frame"), frame.texture);
            // Loading by name alone gives the texture, even though the folder has sprites turned
            // on.
            Assert.IsType<Texture2D>(art.LoadAsset("icon"));
        }
        finally { art.Unload(true); }
    }

    [Fact]
    public void AnUnchangedRebuildWritesNothingAndAnEditRebuildsOnlyItsBundle()
    {
        using var tree = TwoBundleGame();
        var first = ContentBuilder.Build(tree.Source, tree.Output());
        // Five content bundles plus resconfigs, which counts as a bundle of its own.
        Assert.Equal(6, first.Rebuilt);
        // Write times are kept because a count of zero rebuilt bundles would not reveal a file
        // rewritten with the same bytes.
        var stamps = Directory.EnumerateFiles(tree.Output(), "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        var second = ContentBuilder.Build(tree.Source, tree.Output());
        Assert.Equal(0, second.Rebuilt);
        foreach (var (f, t) in stamps) Assert.Equal(t, File.GetLastWriteTimeUtc(f));

        tree.Text("texts/hello.txt", "hello again");
        var third = ContentBuilder.Build(tree.Source, tree.Output());
        // The configuration bundle is absent as well: the edit changes a file's content, not the
        // names, paths or dependencies the configuration describes.
        Assert.Equal(["lzma/texts.ferrox"], third.Bundles.Where(b => b.Rebuilt).Select(b => b.FileName));

        // The incremental result is the same as a clean build of the same sources.
        ContentBuilder.Build(tree.Source, tree.Output("clean"), new BuildOptions { UseCache = false });
        var incremental = tree.ReadAll(tree.Output());
        foreach (var (name, bytes) in tree.ReadAll(tree.Output("clean"))) Assert.True(bytes.AsSpan().SequenceEqual(incremental[name]), name);
    }

    [Fact]
    public void FilesOfARemovedSourceAreRemovedFromTheOutput()
    {
        using var tree = TwoBundleGame();
        ContentBuilder.Build(tree.Source, tree.Output());
        Assert.True(File.Exists(Path.Combine(tree.Output(), "lz4/panels/shop.ferrox")));
        // Nothing refers to Shop and globalResources does not list it, so the next build still
        // succeeds without it.
        File.Delete(Path.Combine(tree.Source, "panels/Shop.template.json"));
        ContentBuilder.Build(tree.Source, tree.Output());
        Assert.False(File.Exists(Path.Combine(tree.Output(), "lz4/panels/shop.ferrox")));
    }

    /// <summary>
    /// Each key selects a case in the switch below, and every string beside it must occur in the
    /// exception message. A new row needs a case of the same name, since an unmatched key would
    /// leave the source folder empty.
    /// </summary>
    public static TheoryData<string, string[]> Faults => new()
    {
        { "duplicate", ["\"icon\" is used twice", "art/icon.png", "texts/icon.txt"] },
        { "missing", ["panels/Shop.template.json", "\"nothere\"", "no source file provides"] },
        { "cycle", ["dependency cycle", "lz4/a.ferrox", "lz4/b.ferrox", "a/A.template.json", "b/B.template.json"] },
        { "global", ["bundles.json", "\"ghost\""] },
        { "broken", ["panels/Bad.template.json", "NoSuchComponent"] },
        { "rules", ["bundles.json", "compression"] },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultyContentFailsTheBuildNamingTheFiles(string fault, string[] expected)
    {
        using var tree = new SourceTree();
        switch (fault)
        {
            case "duplicate":
                tree.Rules("""{ "bundles": [ { "folder": "art", "bundle": "lz4/art" }, { "folder": "texts", "bundle": "lz4/texts" } ] }""")
                    .Png("art/icon.png").Text("texts/icon.txt", "x");
                break;
            case "missing":
                tree.Rules("""{ "bundles": [ { "folder": "panels", "bundle": "lz4/panels" } ] }""").Template("panels/Shop.template.json", "nothere");
                break;
            case "cycle":
                // The templates do not refer to each other. A uses a picture from bundle b and B
                // uses one from bundle a, so the cycle exists only between the bundles, and the
                // message has to name the templates that cause it.
                tree.Rules("""{ "bundles": [ { "folder": "a", "bundle": "lz4/a", "sprites": true }, { "folder": "b", "bundle": "lz4/b", "sprites": true } ] }""")
                    .Png("a/pa.png").Png("b/pb.png").Template("a/A.template.json", "pb").Template("b/B.template.json", "pa");
                break;
            case "global":
                tree.Rules("""{ "globalResources": ["ghost"], "bundles": [ { "folder": "t", "bundle": "lz4/t" } ] }""").Text("t/a.txt", "a");
                break;
            case "broken":
                tree.Rules("""{ "bundles": [ { "folder": "panels", "bundle": "lz4/panels" } ] }""")
                    .Text("panels/Bad.template.json", """{ "kind": "template", "root": { "name": "P", "components": [ { "type": "NoSuchComponent" } ] } }""");
                break;
            case "rules":
                // The bad value is in the rules themselves, so no content file is needed.
                tree.Rules("""{ "bundles": [ { "folder": "t", "bundle": "lz4/t", "compression": "zip" } ] }""");
                break;
        }
        var e = Assert.Throws<BuildFailedException>(() => ContentBuilder.Build(tree.Source, tree.Output()));
        foreach (var part in expected) Assert.Contains(part, e.Message);
        // A failed build leaves no cache behind that would hide the fault next time.
        Assert.False(File.Exists(Path.Combine(ContentBuilder.DefaultCacheDirectory(tree.Output()), BuildCache.FileName)));
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, and DisableParallelization also
/// keeps them from running beside other collections. A class gets this only by carrying the
/// Collection attribute with this name. No fixture is attached, so the classes share no object.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BuildCollection
{
    public const string Name = "content build";
}

[Collection(BuildCollection.Name)]
public sealed class BuildCacheOwnerTests
{
    [Fact]
    public void ACacheWrittenByAnotherBuildOfTheToolsIsNotReused()
    {
        using var tree = new SourceTree();
        tree.Rules("""{ "bundles": [ { "folder": "t", "bundle": "lz4/t" } ] }""").Text("t/a.txt", "a");
        ContentBuilder.Build(tree.Source, tree.Output());
        // Zero rebuilt bundles proves that the cache is in use before it is altered; without this,
        // the last assert would also hold for a build that ignores caches.
        Assert.Equal(0, ContentBuilder.Build(tree.Source, tree.Output()).Rebuilt);

        var cacheFile = Path.Combine(ContentBuilder.DefaultCacheDirectory(tree.Output()), BuildCache.FileName);
        // Only the builder's mark in the cache file changes, while sources and outputs stay as
        // they were, so a full rebuild can have no other cause. The mark has to appear in the file
        // exactly as CurrentBuilder spells it, or the replacement does nothing and the final
        // assert fails.
        File.WriteAllText(cacheFile, File.ReadAllText(cacheFile).Replace(BuildCache.CurrentBuilder, "older-tools/older-engine"));
        var again = ContentBuilder.Build(tree.Source, tree.Output());
        Assert.Equal(again.Bundles.Count, again.Rebuilt);
    }
}
