/*
 * Tests text with pictures and links inside it. InlineMarkup.Parse turns markup into display text
 * with placeholders, and InlineText uses the placeholder positions to place pictures from its
 * SpriteAsset. An InlineManager gathers the pictures of the texts below it into one graphic per
 * atlas, so many texts share a draw call. The tests step the UI fixture, then compare the
 * graphic's vertices with the text's character rectangles; captured log lines show how missing
 * tags and bad atlas records are reported.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Tests.UI;
using Quaysong.Engine.UI;
using Quaysong.Framework.Tests.Support;

namespace Quaysong.Framework.Tests.Effects;

public sealed class InlineTextTests : IDisposable
{
    private readonly UIFixture _ui = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _ui.Dispose();
    }

    /// <summary>
    /// A 64 × 32 texture split into two 32 × 32 squares. "smile" is a still picture on the left
    /// one; "wave" switches between both at 4 frames a second. Validate comes after the groups are
    /// added because it checks their rectangles against the texture.
    /// </summary>
    private static SpriteAsset Atlas(string name = "emoji")
    {
        var asset = new SpriteAsset { name = name, texSource = new Texture2D(64, 32) };
        asset.listSpriteGroup.Add(new SpriteInforGroup { tag = "smile", listSpriteInfor = { new SpriteInfor { id = 0, name = "smile", rect = new Rect(0, 0, 32, 32) } } });
        asset.listSpriteGroup.Add(new SpriteInforGroup
        {
            tag = "wave", frameRate = 4,
            listSpriteInfor = { new SpriteInfor { id = 1, rect = new Rect(0, 0, 32, 32) }, new SpriteInfor { id = 2, rect = new Rect(32, 0, 32, 32) } },
        });
        asset.Validate();
        return asset;
    }

    private InlineText Line(string markup, SpriteAsset atlas, Transform parent, Vector2 centre, float width = 600)
    {
        var text = UIFixture.Rect("Line", parent, centre, new Vector2(width, 60)).gameObject.AddComponent<InlineText>();
        text.fontSize = 20;
        text.spriteAsset = atlas;
        text.text = markup;
        return text;
    }

    /// <summary>
    /// Copies the vertices out of the graphic's mesh. A picture takes four in a row, so picture s
    /// starts at 4 * s.
    /// </summary>
    private static WidgetVertex[] Verts(Graphic g)
    {
        var mesh = g.CurrentMesh();
        var v = new WidgetVertex[mesh.currentVertCount];
        for (int i = 0; i < v.Length; i++) mesh.ReadVertex(ref v[i], i);
        return v;
    }

    [Fact]
    public void MarkupBecomesPlaceholdersAndColouredLinks()
    {
        var r = new InlineMarkup.Result();
        // Covers each case in one string: a known tag becomes the placeholder, a link becomes
        // coloured text, an unknown tag stays as written, and a doubled bracket gives a single
        // one.
        InlineMarkup.Parse("a[#smile]b [link=item:7]sword[/link] [#nope] [[x]", t => t == "smile", "#FF0000", r);
        Assert.Equal("a" + InlineMarkup.Placeholder + "b <color=#FF0000>sword</color> [#nope] [x]", r.Text);
        // Sprite and link positions count in the output text, not in the markup. The link range
        // has an exclusive end and leaves out the colour tags around the word.
        Assert.Equal('口', r.Text[r.Sprites[0].Index]);
        Assert.Equal("sword", r.Text[r.Links[0].Start..r.Links[0].End]);
        Assert.Equal("item:7", r.Links[0].Payload);
    }

    [Fact]
    public void PicturesSitOnTheirPlaceholdersAtTheLineSizeAlsoWhenWrapped()
    {
        var atlas = Atlas();
        var manager = UIFixture.Rect("Chat", _ui.Root, new Vector2(640, 360), new Vector2(800, 600)).gameObject.AddComponent<InlineManager>();
        var text = Line("hello [#smile] world, this line is long enough to wrap [#smile] here", atlas, manager.transform, new Vector2(400, 300), width: 260);
        text.widthOverflow = WidthOverflow.Wrap;
        text.heightOverflow = HeightOverflow.Overflow;
        _ui.Host.Step();
        _ui.Host.Step();
        var graphic = manager.GraphicFor(atlas)!;
        Assert.Equal(2, graphic.spriteCount);
        Assert.True(text.lineCount >= 2);
        var verts = Verts(graphic);
        // Vertices are local to the graphic, so they are brought into the space of the character
        // rectangles before the comparison.
        var toScreen = graphic.rectTransform.localToWorldMatrix;
        for (int s = 0; s < 2; s++)
        {
            Assert.True(text.TryGetCharacterRect(text.sprites[s].Index, out var slot));
            // Vertices 0 and 2 of a quad are opposite corners, the lower left and the upper right.
            var min = Vector2.Transform(verts[4 * s].position, toScreen);
            var max = Vector2.Transform(verts[4 * s + 2].position, toScreen);
            Assert.Equal(slot.center.X, (min.X + max.X) / 2, 1);
            Assert.Equal(slot.center.Y, (min.Y + max.Y) / 2, 1);
            Assert.Equal(slot.height, max.Y - min.Y, 1);
        }
        // Y points up, so a smaller Y means a lower line. Without this check the test would also
        // pass if the text never wrapped between the pictures.
        Assert.True(verts[4].position.Y < verts[0].position.Y, "the second picture is on a lower line");
        Assert.Equal(new Vector2(0, 0), verts[0].uv);
        // The 32 × 32 square covers half the width and the full height of the 64 × 32 texture.
        Assert.Equal(new Vector2(0.5f, 1f), verts[2].uv);
    }

    [Fact]
    public void ManyTextsDrawTheirPicturesInOneBatchAndAQuietFrameRebuildsNothing()
    {
        var atlas = Atlas();
        var manager = UIFixture.Rect("Chat", _ui.Root, new Vector2(640, 360), new Vector2(800, 700)).gameObject.AddComponent<InlineManager>();
        for (int i = 0; i < 8; i++) Line($"line {i} [#smile][#smile] ok [#smile]", atlas, manager.transform, new Vector2(400, 50 + i * 70));
        _ui.Host.Step();
        _ui.Host.Step();
        var graphic = manager.GraphicFor(atlas)!;
        Assert.Equal(24, graphic.spriteCount);
        // One triangle command with the atlas texture for 8 lines of 3 pictures shows that they
        // are batched across texts.
        Assert.Single(_ui.Host.LastDrawList.Commands, c => c.Kind == DrawKind.Triangles && ReferenceEquals(c.Texture, atlas.texSource));
        var mesh = graphic.CurrentMesh();
        _ui.Host.Step();
        Assert.Equal(24, graphic.spriteCount);
        Assert.Same(mesh, graphic.CurrentMesh()); // nothing changed: the mesh object stays, no rebuild
        // This line goes from three pictures to one, so the shared graphic drops from 24 to 22.
        manager.texts[3].text = "changed [#smile]";
        _ui.Host.Step();
        Assert.Equal(22, graphic.spriteCount);
    }

    [Fact]
    public void AMissingTagShowsAsWrittenAndIsLoggedOnce()
    {
        var text = Line("a [#ghost] b [#ghost]", Atlas(), _ui.Root, new Vector2(400, 300));
        // The unknown tag now occurs three times over two assignments, and still just one warning
        // may be logged.
        text.text = "again [#ghost]";
        _ui.Host.Step();
        Assert.Contains(_ui.Host.LastDrawList.Texts, r => r.Text.Contains("[#ghost]"));
        Assert.Single(_log.Texts("warning"), l => l.Contains("[#ghost]"));
        Assert.Empty(text.sprites);
    }

    [Fact]
    public void AnAtlasRecordOutsideItsTextureIsRefusedWithTheAtlasName()
    {
        var asset = new SpriteAsset { name = "broken_atlas", texSource = new Texture2D(32, 32) };
        // The rectangle runs from 16 to 48 in a texture 32 wide. That group alone is refused; the
        // valid one beside it stays usable.
        asset.listSpriteGroup.Add(new SpriteInforGroup { tag = "big", listSpriteInfor = { new SpriteInfor { rect = new Rect(16, 16, 32, 32) } } });
        asset.listSpriteGroup.Add(new SpriteInforGroup { tag = "ok", listSpriteInfor = { new SpriteInfor { rect = new Rect(0, 0, 16, 16) } } });
        asset.Validate();
        Assert.Null(asset.Find("big"));
        Assert.NotNull(asset.Find("ok"));
        Assert.Contains(_log.Texts("error"), l => l.Contains("broken_atlas") && l.Contains("big"));
    }

    [Fact]
    public void TheContentBuildReadsAnAtlasAgainstItsStandInTextureWithoutRefusingItsPictures()
    {
        var document = System.Text.Encoding.UTF8.GetBytes("""
            {"kind": "data", "version": 1, "type": "SpriteAsset", "fields": {"id": 1,
             "texSource": {"asset": "emoji_atlas", "type": "Texture2D"},
             "listSpriteGroup": [{"tag": "smile", "frameRate": 0, "size": 1,
               "listSpriteInfor": [{"id": 0, "name": "smile", "rect": [0, 32, 32, 32]}]}]}}
            """);
        // Record returns the names of the assets the document refers to. The rectangle ends at y =
        // 64, and the empty error log shows that the bounds check did not refuse it during
        // recording.
        var names = Quaysong.Framework.Assets.Content.AssetReferenceRecorder.Record("art/emoji/emoji.asset.json", Quaysong.Engine.Assets.Bundles.BundleEntryKinds.Data, document);
        Assert.Contains("emoji_atlas", names);
        Assert.Empty(_log.Texts("error"));
        // The flag is static, so leaving it set would carry over into whatever is loaded next.
        Assert.False(Quaysong.Framework.Assets.Content.AssetReferenceRecorder.IsRecording);
    }

    [Fact]
    public void AnimatedTagsTurnFramesAndAClickOnALinkRaisesItsPayload()
    {
        var atlas = Atlas();
        var text = Line("press [link=item:42]the sword[/link] [#wave]", atlas, _ui.Root, new Vector2(400, 300));
        text.alignment = TextAlign.MiddleLeft;
        string? clicked = null;
        text.onLinkClick.AddListener(p => clicked = p);
        _ui.Host.Step(0.1f);
        _ui.Host.Step(0.1f);
        // This text has no manager above it, so the InlineManager is found on its own object.
        var graphic = text.GetComponent<InlineManager>()!.GraphicFor(atlas)!;
        var first = Verts(graphic)[0].uv;
        // At 4 frames a second a picture lasts 0.25 s, so advancing by that much moves "wave" to
        // its other square and changes the UVs.
        _ui.Host.StepSeconds(0.25f, 0.05f);
        Assert.NotEqual(first, Verts(graphic)[0].uv);

        var link = text.links[0];
        // Start + 2 is a character inside the link, away from its edges. The last character of the
        // link is End - 1 because End is exclusive.
        Assert.True(text.TryGetCharacterRect(link.Start + 2, out var onLink));
        Assert.Same(text.gameObject, _ui.Events.TopHitAt(onLink.center));
        Assert.InRange(text.CharacterIndexAt(onLink.center), link.Start, link.End - 1);
        _ui.Click(onLink.center);
        Assert.Equal("item:42", clicked);
        // Cleared so that a payload left from the first click cannot hide a wrong second one.
        // Character 1 lies in "press", before the link, and must raise nothing.
        clicked = null;
        Assert.True(text.TryGetCharacterRect(1, out var before));
        _ui.Click(before.center);
        Assert.Null(clicked);
    }
}
