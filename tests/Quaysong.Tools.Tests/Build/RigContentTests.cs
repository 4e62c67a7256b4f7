/*
 * Builds the sample game's deckhand and checks it from atlas to playback. The first test copies
 * the character folder into a SourceTree beside a small portrait template, then verifies the asset
 * names, the atlas regions and their pixels, the attack motion with its cue, and the portrait's
 * link to the rig. The second gives the build a rig that asks for a picture its parts do not
 * include. The motion names and the number of regions are written into the first test, so editing
 * the deckhand in the game folder can break it.
 */
using Quaysong.Engine;
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Skeletal;
using Quaysong.Tools.Build;

namespace Quaysong.Tools.Tests.Build;

/// <summary>Rigs in the content build: their part pictures packed into one atlas page, the sample game's deckhand whole.</summary>
[Collection(BuildCollection.Name)]
public sealed class RigContentTests
{
    private const string Rules = """
        { "bundles": [ { "folder": "chars", "bundle": "lz4/chars" }, { "folder": "ui", "bundle": "lz4/ui" } ] }
        """;

    /// <summary>
    /// The portrait is in the ui bundle and its rig in chars, which produces the one dependency the
    /// test expects.
    /// </summary>
    private const string Portrait = """
        { "kind": "template", "version": 1, "root": { "name": "Portrait",
            "components": [ { "type": "RectTransform" }, { "type": "PuppetGraphic", "fields": { "rig": { "asset": "deckhand" }, "startMotion": "idle", "pixelScale": 2 } } ] } }
        """;

    [Fact]
    public void TheDeckhandsPartsArePackedIntoOneAtlasPageAndItsMotionsPlay()
    {
        var characters = Path.Combine(SourceTree.RepositoryGame(), "art", "characters");
        using var tree = new SourceTree().Rules(Rules).Text("ui/Portrait.template.json", Portrait);
        // The whole folder is copied with its layout kept, because a rig takes its pictures from
        // the .parts folder that bears its name.
        foreach (var file in Directory.EnumerateFiles(characters, "*", SearchOption.AllDirectories))
            tree.Bytes("chars/" + Path.GetRelativePath(characters, file).Replace('\\', '/'), File.ReadAllBytes(file));
        var result = ContentBuilder.Build(tree.Source, tree.Output(), new BuildOptions { UseCache = false });
        Assert.Empty(result.Skipped);
        Assert.Equal(["lz4/chars.ferrox"], result.PathConfig.GetAllDependencies("lz4/ui.ferrox"));

        var chars = AssetBundle.LoadFromFile(Path.Combine(tree.Output(), "lz4/chars.ferrox"), 0, 128)!;
        var ui = AssetBundle.LoadFromFile(Path.Combine(tree.Output(), "lz4/ui.ferrox"), 0, 128)!;
        try
        {
            // Only the rig and its page: the part pictures are not assets of their own.
            Assert.Equal(["deckhand", "deckhand_atlas"], chars.GetAllAssetNames().Order(StringComparer.Ordinal));
            var rig = chars.LoadAsset<RigData>("deckhand")!;
            Assert.Same(chars.LoadAsset<Texture2D>("deckhand_atlas"), rig.page);
            Assert.Equal(["attack", "idle", "walk"], rig.Motions.Select(m => m.Name).Order(StringComparer.Ordinal));
            Assert.Contains(rig.FindMotion("attack")!.Cues, c => c.Name == "hit");

            // Every piece's region is a picture on the page: no two overlap.
            var rects = rig.DefaultOutfit.Pieces.Select(p => p.Piece.Region).DistinctBy(r => r.Name).ToList();
            Assert.Equal(6, rects.Count);
            foreach (var a in rects)
                foreach (var b in rects)
                    if (a.Name != b.Name)
                        Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height, $"{a.Name} overlaps {b.Name}");

            // Each region holds its own picture, the right way up.
            foreach (var r in rects)
            {
                var picture = Texture2D.DecodeNow(File.ReadAllBytes(Path.Combine(characters, "deckhand.parts", r.Name + ".png")), r.Name);
                // Every fifth row and third column is sampled rather than every pixel. The
                // picture's (0, 0) has to land on the region's X and Y, so a shifted or flipped
                // copy differs wherever the picture is not uniform.
                for (int y = 0; y < picture.height; y += 5)
                    for (int x = 0; x < picture.width; x += 3)
                        Assert.Equal(picture.GetPixel32(x, y), rig.page!.GetPixel32((int)r.X + x, (int)r.Y + y));
                EngineObject.DestroyImmediate(picture);
            }

            var pose = new RigPose(rig);
            var player = new MotionPlayer(rig);
            var hits = new List<string>();
            player.CueRaised += (_, c) => hits.Add(c.Name);
            player.Play(0, "attack", loop: false);
            // Idle is queued behind attack on the same index, so it takes over when the unlooped
            // attack ends.
            player.Queue(0, "idle", loop: true);
            // Sixty steps of 1/60 make one second, which must be enough for the attack to finish.
            // The cue may be raised only once in that time.
            for (int i = 0; i < 60; i++) { player.Update(1f / 60f); player.Apply(pose); }
            Assert.Equal(["hit"], hits);
            Assert.Equal("idle", player.Current(0)!.Motion.Name);

            var portrait = EngineObject.Instantiate(ui.LoadAsset<GameObjectTemplate>("Portrait")!);
            Assert.Same(rig, portrait.GetComponent<PuppetGraphic>()!.rig);
        }
        finally
        {
            ui.Unload(true);
            chars.Unload(true);
        }
    }

    [Fact]
    public void ARigNamingAPictureItsPartsLackFailsTheBuildNamingTheFileAndThePlace()
    {
        // The parts folder holds only body.png while the outfit asks for tail; the other names
        // agree, so the failure comes from that lookup. The place in the message follows the JSON
        // keys down to picture.
        using var tree = new SourceTree().Rules(Rules)
            .Png("chars/imp.parts/body.png", 8, 8)
            .Text("chars/imp.rig.json", """
                { "joints": [ { "name": "root" } ], "mounts": [ { "name": "body", "joint": "root", "piece": "body" } ],
                  "outfits": { "default": { "body": { "body": { "picture": "tail" } } } } }
                """);
        var e = Assert.Throws<BuildFailedException>(() => ContentBuilder.Build(tree.Source, tree.Output(), new BuildOptions { UseCache = false }));
        Assert.Contains("chars/imp.rig.json", e.Message);
        Assert.Contains("outfits.default.body.body.picture: the atlas has no picture \"tail\"", e.Message);
    }
}
