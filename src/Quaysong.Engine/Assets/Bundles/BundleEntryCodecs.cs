using System.Collections.Concurrent;

namespace Quaysong.Engine.Assets.Bundles;

/// <summary>Finds the assets a decoded entry refers to: in its own bundle first, then in the other open bundles.</summary>
public interface IBundleAssetResolver
{
    EngineObject? Resolve(string name, Type type);
}

/// <summary>Turns the bytes of one kind of bundle entry into an asset.</summary>
public interface IBundleEntryCodec
{
    /// <summary>The asset type entries of this kind decode to, or null when the type name is unknown.</summary>
    Type? AssetType(string typeName);

    /// <summary>Whether <see cref="Decode"/> may run on a worker thread (it then gets no resolver).</summary>
    bool DecodesOffMainThread { get; }

    EngineObject? Decode(byte[] bytes, string name, string typeName, IBundleAssetResolver resolver);
}

/// <summary>The codec of each entry kind. Text and byte entries are built in; other kinds are registered by their owners.</summary>
public static class BundleEntryCodecs
{
    private static readonly ConcurrentDictionary<string, IBundleEntryCodec> s_codecs = new(StringComparer.Ordinal)
    {
        [BundleEntryKinds.Text] = TextEntryCodec.Instance,
        [BundleEntryKinds.Bytes] = TextEntryCodec.Instance,
        [BundleEntryKinds.Sprite] = SpriteEntryCodec.Instance,
        [BundleEntryKinds.Data] = DataEntryCodec.Instance,
    };

    public static void Register(string kind, IBundleEntryCodec codec)
    {
        if (!BundleEntryKinds.IsValidTag(kind)) throw new ArgumentException($"\"{kind}\" is not a valid kind tag.", nameof(kind));
        s_codecs[kind] = codec ?? throw new ArgumentNullException(nameof(codec));
    }

    public static IBundleEntryCodec? Find(string kind) => s_codecs.TryGetValue(kind, out var c) ? c : null;
}

/// <summary>Text and byte entries: a <see cref="TextAsset"/> over the bytes as stored.</summary>
internal sealed class TextEntryCodec : IBundleEntryCodec
{
    public static readonly TextEntryCodec Instance = new();

    public Type? AssetType(string typeName) => typeof(TextAsset);

    public bool DecodesOffMainThread => true;

    public EngineObject? Decode(byte[] bytes, string name, string typeName, IBundleAssetResolver resolver) => new TextAsset(name, bytes);
}
