using Quaysong.Engine.Assets;
using Quaysong.Engine.Assets.Bundles;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine;

public sealed partial class AssetBundle
{
    /// <summary>
    /// Reads a bundle file and decodes one entry, with what it refers to inside the same bundle, on
    /// the calling thread, and drops the result. Any thread: a start-up worker does this for the
    /// first screen, so the first real open on the main thread finds the document readers, type
    /// contracts and code already prepared. Pictures are not decoded. False when the file does not
    /// open or the entry cannot be decoded from the bundle alone; nothing is logged (the real open
    /// reports its own failures).
    /// </summary>
    public static bool RehearseLoad(string path, uint crc, ulong offset, string name)
    {
        try
        {
            var image = BundleFileReader.Read(path, crc, offset, null, out _);
            return image is not null && new InBundleResolver(image).ResolveAsset(name, typeof(EngineObject)) is not null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    // Resolves names among the entries of one bundle image only, each decoded once.
    private sealed class InBundleResolver(BundleImage image) : IAssetResolver
    {
        private readonly Dictionary<int, EngineObject?> _decoded = new();

        public EngineObject? ResolveAsset(string name, Type type)
        {
            foreach (int i in image.Find(name).ToArray())
            {
                var e = image.Entries[i];
                var assetType = BundleEntryKinds.AssetTypeOf(e.Kind, e.TypeName);
                if (assetType is null || !type.IsAssignableFrom(assetType) || AssetCodecs.Find(e.Kind) is null) continue;
                if (_decoded.TryGetValue(i, out var known)) return known;
                _decoded[i] = null; // a reference back to an entry being decoded resolves to nothing
                var bytes = image.ReadEntry(i, out _);
                var asset = bytes is null ? null : AssetCodecs.Decode(e.Kind, bytes, e.Name, this);
                _decoded[i] = asset;
                return asset;
            }
            return null;
        }
    }
}
