/*
 * Checks that animation clips and graphs survive a real content build with their links intact. The
 * first test writes a small game into a SourceTree, builds it without the cache, reads the path
 * configuration back from the resconfigs bundle, then opens the content bundles and follows the
 * references from character to graph to clip to sprite. The second feeds the build a clip with
 * unordered keys and reads the failure message. The JSON constants refer to one another by asset
 * name, so a name changed in one must also change in the others and in the asserts.
 */
using Quaysong.Engine;
using Quaysong.Engine.Animation;
using Quaysong.Engine.Instancing;
using Quaysong.Tools.Build;
using ResMgr;

namespace Quaysong.Tools.Tests.Build;

/// <summary>Animation clips and graphs in the content build: packed as their own kinds, their references followed.</summary>
[Collection(BuildCollection.Name)]
public sealed class AnimationContentTests
{
    /// <summary>
    /// The folders go to separate bundles so that the steps from chars to anim and from anim to art
    /// cross a bundle border and show up as dependencies.
    /// </summary>
    private const string Rules = """
        { "bundles": [
            { "folder": "art", "bundle": "lz4/art", "sprites": true },
            { "folder": "anim", "bundle": "lz4/anim" },
            { "folder": "chars", "bundle": "lz4/chars" } ] }
        """;

    private const string Walk = """
        { "length": 0.5, "curves": [ { "path": "Body", "component": "Image", "property": "sprite",
            "assets": [ { "time": 0, "name": "hero_0" }, { "time": 0.25, "name": "hero_1" } ] } ] }
        """;

    private const string Graph = """{ "layers": [ { "name": "Base", "states": [ { "name": "Walk", "clip": "hero_walk" } ] } ] }""";

    private const string Hero = """
        { "kind": "template", "version": 1, "root": { "name": "Hero",
            "components": [ { "type": "RectTransform" }, { "type": "Animator", "fields": { "graph": { "asset": "hero_brain" }, "speed": 1.5 } } ],
            "children": [ { "name": "Body", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] } ] } }
        """;

    [Fact]
    public void ClipsAndGraphsArePackedWithTheirDependencies()
    {
        using var tree = new SourceTree().Rules(Rules)
            .Png("art/hero_0.png").Png("art/hero_1.png")
            .Text("anim/hero_walk.clip.json", Walk)
            .Text("anim/hero_brain.graph.json", Graph)
            .Text("chars/Hero.template.json", Hero);
        ContentBuilder.Build(tree.Source, tree.Output(), new BuildOptions { UseCache = false });

        // The last argument, 128, is where the bundle data starts, behind the leading block.
        var configs = AssetBundle.LoadFromFile(Path.Combine(tree.Output(), "lzma/resconfigs.ferrox"), 0, 128)!;
        ResourcePathConfig config;
        try { config = configs.LoadAsset<ResourcePathConfig>("ResourcePathConfig")!; }
        finally { configs.Unload(true); }
        Assert.Equal("lz4/anim.ferrox", config.GetABName("hero_walk"));
        // Only art is needed by anim, so the whole list is compared; for chars the test asks just
        // that anim is present and leaves open whether art is listed too.
        Assert.Equal(["lz4/art.ferrox"], config.GetAllDependencies("lz4/anim.ferrox"));
        Assert.Contains("lz4/anim.ferrox", config.GetAllDependencies("lz4/chars.ferrox"));

        // The bundles are opened with dependencies first and unloaded in reverse, and all are open
        // before the first asset is loaded, because the clip's sprites and the hero's graph live
        // in other bundles than the assets naming them.
        var art = AssetBundle.LoadFromFile(Path.Combine(tree.Output(), "lz4/art.ferrox"), 0, 128)!;
        var anim = AssetBundle.LoadFromFile(Path.Combine(tree.Output(), "lz4/anim.ferrox"), 0, 128)!;
        var chars = AssetBundle.LoadFromFile(Path.Combine(tree.Output(), "lz4/chars.ferrox"), 0, 128)!;
        try
        {
            var clip = anim.LoadAsset<KeyframeClip>("hero_walk")!;
            Assert.Equal(0.5f, clip.length);
            // At 0.3 the last key passed is the one at 0.25, which holds hero_1.
            Assert.Same(art.LoadAsset<Sprite>("hero_1"), clip.Curves[0].AssetAt(0.3f));
            var graph = anim.LoadAsset<AnimatorGraph>("hero_brain")!;
            Assert.Same(clip, graph.Clips.Single());
            var hero = EngineObject.Instantiate(chars.LoadAsset<GameObjectTemplate>("Hero")!);
            Assert.Same(graph, hero.GetComponent<Animator>()!.graph);
        }
        finally
        {
            chars.Unload(true);
            anim.Unload(true);
            art.Unload(true);
        }
    }

    [Fact]
    public void AClipWithKeysOutOfOrderFailsTheBuildNamingTheFileAndThePlace()
    {
        // The times run 1, then 0, so the place reported is keys[1], the first key that breaks the
        // order.
        using var tree = new SourceTree().Rules(Rules)
            .Text("anim/bad.clip.json", """{ "curves": [ { "component": "Transform", "property": "localScale.x", "keys": [ { "time": 1, "value": 0 }, { "time": 0, "value": 1 } ] } ] }""");
        var e = Assert.Throws<BuildFailedException>(() => ContentBuilder.Build(tree.Source, tree.Output()));
        Assert.Contains("anim/bad.clip.json", e.Message);
        Assert.Contains("curves[0].keys[1]", e.Message);
    }
}
