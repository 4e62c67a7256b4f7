/*
 * Tests puppets from the outside: the mesh, material and tint they hand to rendering, their
 * storage in templates, and the errors reported for bad data. Most tests start a headless host,
 * give a Puppet or PuppetGraphic a rig from RigFixture, step some frames and then inspect the mesh
 * or the logged messages. The mesh is filled while the host steps, so the assertions on vertices
 * come after a step. The last two tests need no host and feed broken JSON to the rig decoder.
 */
using System.Numerics;
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Serialization;
using Quaysong.Engine.Skeletal;
using Quaysong.Engine.UI;

namespace Quaysong.Engine.Tests.Skeletal;

public sealed class PuppetTests
{
    /// <summary>
    /// Returns a live list that keeps growing as messages arrive. It takes warnings as well as
    /// errors and exceptions, so a count taken from it covers all three severities. The lock guards
    /// the append.
    /// </summary>
    private static List<string> CaptureErrors()
    {
        var errors = new List<string>();
        Application.loggedOnMainThread += (m, _, t) => { if (t is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Warning) lock (errors) errors.Add(m); };
        return errors;
    }

    [Fact]
    public void APuppetWritesItsPoseIntoTheMeshItsRendererDrawsAndTakesABlockTint()
    {
        using var host = EngineHost.CreateHeadless();
        var page = RigFixture.Page();
        var rig = RigFixture.Rig(page: page);
        var go = new GameObject("hero");
        var puppet = go.AddComponent<Puppet>();
        (puppet.startMotion, puppet.loop) = ("raise", false);
        puppet.rig = rig;
        // The test adds only the Puppet; the renderer is expected to be on the object already.
        var renderer = go.GetComponent<MeshRenderer>()!;
        // The turn in "raise" ends at 90° after 1 second, and without looping the puppet holds
        // that pose at 1.1 seconds.
        host.StepSeconds(1.1f);
        var mesh = renderer.mesh!;
        Assert.Same(puppet.mesh, mesh);
        // Four vertices for the torso card plus three for the arm's mesh, so index 6 is the last
        // vertex of the arm.
        Assert.Equal(7, mesh.vertexCount);
        // The body turned 90°: the arm's far vertex is 4 px further up, at (0, 19) px = (0, 1.9) units.
        Assert.InRange(mesh.vertices[6].X, -1e-3f, 1e-3f);
        // The body stands at 5 px, the arm 10 px along it and the vertex 4 px further: 5 + 10 + 4
        // = 19 px, divided by 10 pixels per unit.
        Assert.InRange(mesh.vertices[6].Y, 1.9f - 1e-3f, 1.9f + 1e-3f);
        Assert.Same(page, renderer.sharedMaterial!.GetTexture("_MainTex"));
        Assert.Equal("Sprites/Default", renderer.sharedMaterial.shader.name);

        var block = new PropertyBlock();
        block.SetColor("_Color", new Color(1, 0, 0, 1));
        renderer.SetBlock(block);
        // Reads into a second block, so the colour has to come from the renderer and not from the
        // block the test filled.
        var back = new PropertyBlock();
        renderer.GetBlock(back);
        Assert.Equal(new Color(1, 0, 0, 1), back.GetColor("_Color"));

        Assert.Equal("raise", puppet.CurrentMotion(0));
        // The rig defines no mix from "raise" to "hold", so the pose switches at once instead of
        // fading.
        puppet.Play(0, "hold", true);
        host.StepFrames(2);
        Assert.Equal("hold", puppet.CurrentMotion(0));
        // Back at 0° the vertex lies at 10 + 4 = 14 px, or 1.4 units, to the right. The mesh
        // variable was taken before the switch, so the puppet must refill that same mesh and not
        // replace it.
        Assert.InRange(mesh.vertices[6].X, 1.4f - 1e-3f, 1.4f + 1e-3f);
    }

    [Fact]
    public void ACameraDrawsThePuppetsMeshWithItsBlockInTheTransparentQueue()
    {
        using var host = EngineHost.CreateHeadless();
        var cam = new GameObject("cam").AddComponent<Camera>();
        // Moves the camera back along z, so the puppet at the origin lies in front of it.
        cam.transform.position = new Vector3(0, 0, -5);
        var p = new GameObject("hero").AddComponent<Puppet>();
        p.rig = RigFixture.Rig();
        var block = new PropertyBlock();
        block.SetColor("_Color", new Color(0.5f, 0.5f, 0.5f, 1));
        p.GetComponent<MeshRenderer>()!.SetBlock(block);
        host.StepFrames(2);
        // Requires exactly one transparent draw: torso and arm go out together as one mesh.
        var draw = Assert.Single(WorldPipeline.LastFrame.Passes[0].Transparent);
        Assert.Same(p.mesh, draw.Mesh);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), draw.Block!.GetColor("_Color"));
        Assert.True(p.GetComponent<MeshRenderer>()!.isVisible);
    }

    [Fact]
    public void PuppetsRoundTripThroughTemplates()
    {
        using var host = EngineHost.CreateHeadless();
        var page = RigFixture.Page();
        var rig = RigFixture.Rig(page: page);
        // Page and rig are both offered to the template, so the rig reference can be resolved to
        // the instance compared below.
        var assets = AssetResolvers.FromAssets([page, rig]);
        var root = new GameObject("Scene");
        var p = new GameObject("Hero").AddComponent<Puppet>();
        p.transform.SetParent(root.transform, false);
        (p.rig, p.outfit, p.startMotion, p.loop, p.timeScale) = (rig, "gold", "hit", false, 0.5f);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.transform.SetParent(root.transform, false);
        var g = new GameObject("Portrait").AddComponent<PuppetGraphic>();
        g.transform.SetParent(canvas.transform, false);
        (g.rig, g.startMotion, g.pixelScale, g.timeScale) = (rig, "swap", 2f, 1.5f);

        var json = EngineJson.WriteTemplate(root);
        var template = GameObjectTemplate.FromJson(json, "Scene", assets);
        // Reading and writing again must reproduce the same bytes, which covers both puppet kinds
        // at once.
        Assert.Equal(json, template.ToJson());
        var copy = template.Instantiate();
        var c = copy.transform.Find("Hero")!.GetComponent<Puppet>()!;
        Assert.Equal((rig, "gold", "hit", false, 0.5f), (c.rig, c.outfit, c.startMotion, c.loop, c.timeScale));
        var cg = copy.transform.Find("Canvas/Portrait")!.GetComponent<PuppetGraphic>()!;
        Assert.Equal((rig, "swap", 2f, 1.5f), (cg.rig, cg.startMotion, cg.pixelScale, cg.timeScale));
    }

    [Fact]
    public void APuppetGraphicFillsTheUIMeshWithTheRigsTrianglesAndKeepsASwappableMaterial()
    {
        using var host = EngineHost.CreateHeadless();
        var rig = RigFixture.Rig();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var g = new GameObject("Portrait").AddComponent<PuppetGraphic>();
        g.transform.SetParent(canvas.transform, false);
        (g.pixelScale, g.color) = (2f, new Color(1, 1, 1, 0.5f));
        g.rig = rig;
        // Set after the rig here, unlike in the first test, but still before any frame has run.
        g.startMotion = "swap";
        host.StepFrames(2);
        var mesh = g.CurrentMesh();
        // Early in "swap" the arm still shows its limb: 4 card vertices and 3 mesh vertices, with
        // 6 + 3 = 9 indices.
        Assert.Equal(7, mesh.currentVertCount);
        Assert.Equal(9, mesh.currentIndexCount);
        var v = default(WidgetVertex);
        mesh.ReadVertex(ref v, 0);
        // The torso's bottom-left corner (-2, 4) px at 2 UI units per pixel, half transparent.
        Assert.Equal(new Vector2(-4, 8), v.position);
        // Half alpha is 0.5 × 255 = 127.5, which is stored as the byte 128.
        Assert.Equal(128, v.color.a);
        Assert.Same(rig.page, g.mainTexture);

        var gray = new Material("UI-DefaultGray") { name = "UI-DefaultGray" };
        g.material = gray;
        // The assigned material must reach rendering as the same object, not as a modified copy.
        Assert.Same(gray, g.materialForRendering);
        g.material = Graphic.defaultGraphicMaterial;
        Assert.Same(Graphic.defaultGraphicMaterial, g.material);
    }

    [Fact]
    public void AMissingMotionOrOutfitIsLoggedOnceAndThePuppetStandsAtRest()
    {
        using var host = EngineHost.CreateHeadless();
        // Listening starts before the puppet exists, so messages from its creation and first
        // frames are caught too.
        var errors = CaptureErrors();
        var p = new GameObject("Hero").AddComponent<Puppet>();
        (p.startMotion, p.outfit) = ("dance", "silver");
        p.rig = RigFixture.Rig();
        host.StepFrames(5);
        // Contains compares case, so "Hero" must be the object's name and "hero" the rig's. Five
        // frames have run, so a message repeated per frame would fail Single.
        Assert.Single(errors, e => e.Contains("Puppet \"Hero\"") && e.Contains("\"hero\"") && e.Contains("no motion \"dance\""));
        Assert.Single(errors, e => e.Contains("no outfit \"silver\""));
        // The bad names do not stop drawing: the default pieces still give 4 + 3 vertices.
        Assert.Equal(7, p.mesh!.vertexCount);

        // Without a rig it draws nothing and says nothing each frame.
        var empty = new GameObject("Empty").AddComponent<Puppet>();
        host.StepFrames(3);
        Assert.Null(empty.player);
        // The list still holds just the two messages from above, so the puppet without a rig added
        // none.
        Assert.Equal(2, errors.Count);
    }

    /// <summary>
    /// Each row pairs a broken rig with a part of the message it must cause, mostly the path to the
    /// faulty entry. For example, the region [60, 0, 16, 8] ends at x = 76, beyond the page's width
    /// of 64, and is reported under atlas.regions.r.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("""{ "joints": [ { "name": "a" }, { "name": "b", "parent": "c" } ] }""", "joints[1].parent: no joint \"c\"")]
    [InlineData("""{ "joints": [ { "name": "a" } ], "mounts": [ { "name": "m", "joint": "bone" } ] }""", "mounts[0].joint: no joint is called \"bone\"")]
    [InlineData("""{ "joints": [ { "name": "a" } ], "mounts": [ { "name": "m", "joint": "a", "piece": "p" } ] }""", "mounts[0].piece: no outfit has a piece \"p\"")]
    [InlineData("""{ "joints": [ { "name": "a" } ], "motions": { "w": { "joints": { "a": { "turn": [ { "time": 1, "value": 0 }, { "time": 0.5, "value": 1 } ] } } } } }""", "motions.w.joints.a.turn[1].time: 0.5 comes before the previous key's 1")]
    [InlineData("""{ "joints": [ { "name": "a" } ], "motions": { "w": { "joints": { "leg": { "turn": [ { "time": 0, "value": 0 } ] } } } } }""", "motions.w.joints.leg: no joint is called \"leg\"")]
    [InlineData("""{ "joints": [ { "name": "a" } ], "motions": { "w": { "mounts": { "hat": { "tint": [ { "color": "ff" } ] } } } } }""", "motions.w.mounts.hat: no mount")]
    [InlineData("""{ "joints": [ { "name": "a" } ], "mounts": [ { "name": "m", "joint": "a" } ], "outfits": { "default": { "m": { "p": { "kind": "mesh", "uv": [0,0, 1,0, 1,1], "triangles": [0, 1, 3], "points": [0,0, 1,0, 1,1] } } } } }""", "outfits.default.m.p.triangles[2]: 3 is not a vertex of the 3")]
    [InlineData("""{ "joints": [ { "name": "a" } ], "mounts": [ { "name": "m", "joint": "a" } ], "outfits": { "default": { "m": { "p": { "kind": "mesh", "uv": [0,0, 1,0, 1,1], "triangles": [0, 1, 2], "weighted": [ [ { "joint": "z", "weight": 1 } ] ] } } } } }""", "outfits.default.m.p.weighted[0][0].joint: no joint is called \"z\"")]
    [InlineData("""{ "atlas": { "page": "page", "regions": { "r": [60, 0, 16, 8] } }, "joints": [ { "name": "a" } ] }""", "atlas.regions.r: the rectangle lies outside the 64x32 page")]
    [InlineData("""{ "joints": [ { "name": "a" } ], "mounts": [ { "name": "m", "joint": "a" } ], "motions": { "w": { "order": [ { "mounts": [] } ] } } }""", "motions.w.order[0].mounts: lists 0 of the 1 mounts")]
    [InlineData("""{ "joints": [ { "name": "a" } ], "motions": { "w": { } }, "mixes": [ { "from": "w", "to": "run", "seconds": 1 } ] }""", "mixes[0].to: no motion is called \"run\"")]
    public void ABadRigFailsWithOneMessageNamingTheAssetAndThePlace(string json, string expected)
    {
        // The name passed here must come back in the message, so a failing asset can be found
        // among many.
        var e = Assert.Throws<AssetDecodeException>(() => RigFixture.Rig(json, "broken"));
        Assert.Contains("rig \"broken\"", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void MangledCopiesOfTheRigFailAsDecodeErrorsOnly()
    {
        var original = System.Text.Encoding.UTF8.GetBytes(RigFixture.Json);
        var page = RigFixture.Page();
        // The fixed seed gives the same damage on each run with the same runtime, so a failing
        // round can be repeated.
        var random = new Random(99);
        // Bytes that occur in JSON syntax, numbers and literals, so part of the damaged text still
        // parses and reaches the checks behind the parser.
        byte[] alphabet = "{}[]\",:0123456789.-e tfnul\\ax"u8.ToArray();
        for (int round = 0; round < 1500; round++)
        {
            // Damage is applied to a fresh copy, so it does not add up from round to round.
            var bytes = (byte[])original.Clone();
            // Overwrites one to three bytes; the same position may be drawn twice, and a byte may
            // be replaced by itself.
            for (int e = 0, n = 1 + random.Next(3); e < n; e++) bytes[random.Next(bytes.Length)] = alphabet[random.Next(alphabet.Length)];
            // Every fifth round also cuts the text to a random length from 0 to one byte short, so
            // empty input can occur.
            if (round % 5 == 0) bytes = bytes[..random.Next(bytes.Length)];
            try
            {
                var rig = RigData.Decode(bytes, "mangled", AssetResolvers.FromAssets([page]));
                // Whatever decodes also poses and draws.
                var pose = new RigPose(rig);
                var player = new MotionPlayer(rig);
                // Plays each decoded motion for 0.3 seconds on one player and pose, so bad indices
                // or key times that got past decoding would surface here.
                foreach (var m in rig.Motions) { player.Play(0, m.Name, true); player.Update(0.3f); player.Apply(pose); pose.UpdateWorld(); }
                new RigMeshWriter().Write(pose, Color.white);
            }
            catch (AssetDecodeException e)
            {
                // Only this exception type is caught; any other, from decoding or from posing,
                // fails the test.
                Assert.Contains("\"mangled\"", e.Message);
            }
        }
    }
}
