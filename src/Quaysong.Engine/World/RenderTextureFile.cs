/*
 * Converts render textures to and from JSON by way of Document, a plain set of fields that
 * PlainDocument reads and writes.
 */
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine;

/// <summary>A render texture asset: {"width", "height", "depth", "format"} as JSON.</summary>
internal static class RenderTextureFile
{
    [Serializable]
    internal sealed class Document
    {
        public int width = 256;
        public int height = 256;
        public int depth = 24;
        public RenderTextureKind format;
    }

    public static RenderTexture Read(byte[] data, string name, IAssetResolver? resolver = null)
    {
        var d = PlainDocument.Read<Document>(data, "RenderTexture", name, resolver ?? AssetResolvers.None);
        // The constructor corrects the values, so writing the texture back can differ from the
        // file: a width of 0 becomes 1, a depth of 20 becomes 24.
        return new RenderTexture(d.width, d.height, d.depth, d.format, name);
    }

    public static byte[] Write(RenderTexture t) =>
        PlainDocument.Write(new Document { width = t.width, height = t.height, depth = t.depth, format = t.format }, "RenderTexture", t.name);
}
