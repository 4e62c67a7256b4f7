/*
 * Checks that a texture cache decodes a frame's still-encoded pictures from its draw commands
 * alone, using small PNGs made in memory and a headless engine host that lives as long as the test
 * instance.
 */
using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Desktop.Rendering;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.Runtime;

namespace Quaysong.Client.Tests.Desktop;

public sealed class TextureCacheTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    private static Texture2D Picture(string name, byte shade)
    {
        var source = new Texture2D(8, 4);
        source.SetPixel(1, 1, new Color(shade / 255f, 0, 0, 1));
        return Texture2D.Decode(source.EncodeToPNG(), name);
    }

    [Fact]
    public void A_frames_new_pictures_are_decoded_together_before_the_upload()
    {
        var pictures = new[] { Picture("a", 10), Picture("b", 20), Picture("c", 30) };
        var list = new DrawList();
        // The first picture is queued a second time, so the cache also meets a repeated texture
        // within one frame.
        foreach (var p in pictures.Append(pictures[0]))
            list.AddQuad(p, Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, Vector2.Zero, Vector2.One, new Color32(255, 255, 255, 255));
        Assert.All(pictures, p => Assert.False(p.IsDecoded));

        using var cache = new TextureCache();
        cache.DecodeNewPictures(list.Commands);

        Assert.All(pictures, p => Assert.True(p.IsDecoded));
        // Red 20 was written as 20/255 before encoding, so reading it back shows that "b" got its
        // own pixels.
        Assert.Equal(new Color32(20, 0, 0, 255), pictures[1].GetPixel32(1, 1));
    }
}
