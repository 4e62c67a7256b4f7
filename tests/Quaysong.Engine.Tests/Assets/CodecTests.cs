/*
 * Checks that asset kinds survive being encoded and decoded, and that bad bytes fail with an error
 * naming the asset. The round trip builds one asset of several kinds, sends each through
 * AssetCodecs and compares the second encoding with the first, then looks closely at a material
 * and a sprite. References to other assets go through a resolver holding a single texture, so a
 * reference resolves by the name "atlas" or not at all.
 */
using System.Numerics;
using System.Text;
using Quaysong.Engine.Assets;
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Runtime;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Tests.Assets;

public sealed class CodecTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    public void Dispose() => _host.Dispose();

    public sealed class Settings : DataAsset
    {
        public string[] Configs = [];
        public Texture2D? icon;
    }

    /// <summary>The smallest file that passes the font check: an sfnt header with one table inside the data.</summary>
    private static byte[] TinyFont()
    {
        // The parts are a 12-byte header, one 16-byte table record and 4 bytes of table data.
        var b = new byte[12 + 16 + 4];
        b[0] = 0; b[1] = 1; b[2] = 0; b[3] = 0;
        // The table count is a big-endian 16-bit number at offset 4, so its low byte is at 5.
        b[5] = 1;
        "head"u8.CopyTo(b.AsSpan(12));
        // In the record, the last bytes of the big-endian offset and length lie at 11 and 15. The
        // offset 28 is 12 + 16, right behind the record, and 28 + 4 is the end of the file.
        b[12 + 11] = 28;
        b[12 + 15] = 4;
        return b;
    }

    [Fact]
    public void EveryKindDecodesWhatItEncodes()
    {
        var atlas = new Texture2D(8, 8) { name = "atlas" };
        atlas.SetPixel(1, 1, Color.green);
        var resolver = AssetResolvers.FromAssets([atlas]);
        var material = new Material("UI/Glow") { name = "glow", renderQueue = 3100 };
        material.SetFloat("_Speed", 2.5f);
        material.SetColor("_Color", new Color(1, 0, 0, 0.5f));
        material.SetTexture("_MainTex", atlas);
        var settings = DataAsset.CreateInstance<Settings>();
        settings.name = "InitResConfig";
        settings.Configs = ["a", "b"];
        settings.icon = atlas;
        var root = new GameObject("Root");
        new GameObject("Child").transform.SetParent(root.transform);
        var assets = new EngineObject[]
        {
            new TextResource("notes", "hello"), atlas, new Sprite(atlas, new Rect(2, 2, 4, 4), new Vector2(0, 1), 50, new Vector4(1, 2, 3, 4)) { name = "icon" },
            material, settings, GameObjectTemplate.FromGameObject(root, "Root"), Font.Decode(TinyFont(), "body"),
            AudioClip.Create("beep", 3, 1, 8000),
        };
        foreach (var asset in assets)
        {
            var bytes = AssetCodecs.Encode(asset, out var kind);
            var back = AssetCodecs.Decode(kind, bytes, asset.name, resolver);
            // IsType wants the exact type, so Settings must come back as Settings although its
            // kind is the general "DataAsset".
            Assert.IsType(asset.GetType(), back);
            Assert.Equal(asset.name, back.name);
            Assert.Equal(Encoding.UTF8.GetString(bytes), Encoding.UTF8.GetString(AssetCodecs.Encode(back, out var again)));
            Assert.Equal(kind, again);
        }
        Assert.Equal("DataAsset", AssetCodecs.ForType(typeof(Settings))!.Kind);

        // The loop shows that encoding is stable, but a value lost in the first encoding would be
        // missing from both sides. These checks compare with the values set above.
        var m = (Material)AssetCodecs.Decode("Material", material.Encode(), "glow", resolver);
        Assert.Equal(("UI/Glow", 3100, 2.5f, new Color(1, 0, 0, 0.5f)), (m.shader.name, m.renderQueue, m.GetFloat("_Speed"), m.GetColor("_Color")));
        // Same, not Equal: the reference must lead to the resolver's own texture and not to a
        // copy.
        Assert.Same(atlas, m.mainTexture);
        // Index 2 is the sprite's place in the array; moving it would pass an empty array to the
        // decoder.
        var s = (Sprite)AssetCodecs.Decode("Sprite", assets[2] is Sprite sp ? sp.Encode() : [], "icon", resolver);
        Assert.Equal((new Rect(2, 2, 4, 4), new Vector2(0, 1), 50f, new Vector4(1, 2, 3, 4)), (s.rect, s.pivot, s.pixelsPerUnit, s.border));
        Assert.Same(atlas, s.texture);
    }

    [Theory]
    [InlineData("Sprite", """{ "texture": { "asset": "nope" } }""", "no Texture2D asset \"nope\"")]
    [InlineData("Sprite", """{ "texture": { "asset": "atlas" }, "rect": [4, 4, 8, 8] }""", "outside the 8x8 texture")]
    [InlineData("Material", """{ "floats": [ { "name": "_A", "value": "x" } ] }""", "field floats[0].value")]
    [InlineData("Font", "this is not a font file", "not a TrueType or OpenType font")]
    [InlineData("Hologram", "{}", "unknown asset kind")]
    public void BadAssetBytesFailNamingTheAsset(string kind, string content, string problem)
    {
        // The atlas is 8x8, so the rectangle starting at 4 with size 8 ends at 12, outside it, and
        // "nope" is not known to the resolver.
        var resolver = AssetResolvers.FromAssets([new Texture2D(8, 8) { name = "atlas" }]);
        var e = Assert.ThrowsAny<AssetDecodeException>(() => AssetCodecs.Decode(kind, Encoding.UTF8.GetBytes(content), "pack/thing", resolver));
        Assert.Equal("pack/thing", e.AssetName);
        Assert.Contains(problem, e.Message);
    }
}
