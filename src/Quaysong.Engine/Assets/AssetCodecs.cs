using System.Collections.Concurrent;
using Quaysong.Engine.Instancing;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Assets;

/// <summary>Turns an asset's stored bytes into the asset. May keep <c>bytes</c>; throws <see cref="AssetDecodeException"/> on bad data.</summary>
public delegate EngineObject AssetDecoder(byte[] bytes, string name, IAssetResolver resolver);

/// <summary>Turns an asset into the bytes its decoder reads back.</summary>
public delegate byte[] AssetEncoder(EngineObject asset);

/// <summary>How one kind of asset is stored: its kind name, its type, its decoder and encoder.</summary>
public sealed class AssetCodec(string kind, Type assetType, AssetDecoder decode, AssetEncoder encode)
{
    public string Kind { get; } = kind;
    public Type AssetType { get; } = assetType;
    public AssetDecoder Decode { get; } = decode;
    public AssetEncoder Encode { get; } = encode;
}

/// <summary>
/// The asset kinds and their codecs, for the bundle container and the built-in resources. Kinds:
/// "TextResource" (raw bytes), "Texture2D" (PNG or JPEG), "Sprite", "Material", "GameObjectTemplate",
/// "SceneAsset", "DataAsset", "KeyframeClip", "AnimatorGraph", "RigData" (JSON documents), "Font" (TTF/OTF),
/// "AudioClip" (WAV or Ogg Vorbis), "Shader" (the shader text file), "Mesh" (the mesh text file),
/// "RenderTexture" (a JSON size and format).
/// </summary>
public static class AssetCodecs
{
    private static readonly ConcurrentDictionary<string, AssetCodec> s_byKind = new(StringComparer.Ordinal);

    static AssetCodecs()
    {
        Register(new AssetCodec("TextResource", typeof(TextResource), static (b, n, _) => new TextResource(n, b), static a => ((TextResource)a).bytes));
        Register(new AssetCodec("GameObjectTemplate", typeof(GameObjectTemplate), static (b, n, r) => EngineJson.ReadTemplate(b, n, r), static a => ((GameObjectTemplate)a).ToJson()));
        Register(new AssetCodec("SceneAsset", typeof(SceneAsset), static (b, n, r) => EngineJson.ReadScene(b, n, r), static a => ((SceneAsset)a).ToJson()));
        Register(new AssetCodec("DataAsset", typeof(DataAsset), static (b, n, r) => EngineJson.ReadDataAsset(b, n, r), static a => EngineJson.WriteDataAsset((DataAsset)a)));
        Register(new AssetCodec("Texture2D", typeof(Texture2D), static (b, n, _) => Texture2D.Decode(b, n), static a => ((Texture2D)a).EncodeToPNG()));
        Register(new AssetCodec("Sprite", typeof(Sprite), static (b, n, r) => Sprite.Decode(b, n, r), static a => ((Sprite)a).Encode()));
        Register(new AssetCodec("Material", typeof(Material), static (b, n, r) => Material.Decode(b, n, r), static a => ((Material)a).Encode()));
        Register(new AssetCodec("Font", typeof(Font), static (b, n, _) => Font.Decode(b, n), static a => ((Font)a).Data ?? throw new InvalidOperationException($"The font {a.name} has no file data.")));
        Register(new AssetCodec("KeyframeClip", typeof(Animation.KeyframeClip), static (b, n, r) => Animation.KeyframeClip.Decode(b, n, r), static a => ((Animation.KeyframeClip)a).Encode()));
        Register(new AssetCodec("AnimatorGraph", typeof(Animation.AnimatorGraph), static (b, n, r) => Animation.AnimatorGraph.Decode(b, n, r), static a => ((Animation.AnimatorGraph)a).Encode()));
        Register(new AssetCodec("RigData", typeof(Skeletal.RigData), static (b, n, r) => Skeletal.RigData.Decode(b, n, r), static a => ((Skeletal.RigData)a).Encode()));
        Register(new AssetCodec("Shader", typeof(Shader), static (b, n, _) => Shader.Decode(b, n), static a => System.Text.Encoding.UTF8.GetBytes(ShaderSourceParser.Write((Shader)a))));
        Register(new AssetCodec("Mesh", typeof(Mesh), static (b, n, _) => MeshFormat.Read(b, n), static a => MeshFormat.Write((Mesh)a)));
        Register(new AssetCodec("RenderTexture", typeof(RenderTexture), static (b, n, _) => RenderTextureFile.Read(b, n), static a => RenderTextureFile.Write((RenderTexture)a)));
        Register(new AssetCodec("AudioClip", typeof(AudioClip), static (b, n, _) => AudioClip.Decode(b, n), static a => ((AudioClip)a).Encode()));
    }

    /// <summary>Adds or replaces the codec of a kind.</summary>
    public static void Register(AssetCodec codec) => s_byKind[codec.Kind] = codec;

    public static IReadOnlyCollection<string> Kinds => s_byKind.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();

    public static AssetCodec? Find(string kind) => s_byKind.GetValueOrDefault(kind);

    /// <summary>The codec whose type is the closest base of <paramref name="assetType"/> (a data-asset class finds "DataAsset").</summary>
    public static AssetCodec? ForType(Type assetType)
    {
        AssetCodec? best = null;
        foreach (var c in s_byKind.Values)
            if (c.AssetType.IsAssignableFrom(assetType) && (best is null || best.AssetType.IsAssignableFrom(c.AssetType))) best = c;
        return best;
    }

    /// <summary>Decodes an asset of a kind; any failure is an <see cref="AssetDecodeException"/> naming the asset.</summary>
    public static EngineObject Decode(string kind, byte[] bytes, string name, IAssetResolver? resolver = null)
    {
        var codec = Find(kind) ?? throw new AssetDecodeException(name, $"Asset \"{name}\": unknown asset kind \"{kind}\".");
        try
        {
            var asset = codec.Decode(bytes, name, resolver ?? AssetResolvers.Builtin);
            asset.name = name;
            return asset;
        }
        catch (AssetDecodeException) { throw; }
        catch (Exception e) { throw new AssetDecodeException(name, $"{kind} \"{name}\" cannot be decoded: {e.Message}", e); }
    }

    /// <summary>Encodes an asset with the codec of its type; <paramref name="kind"/> tells which decoder reads it back.</summary>
    public static byte[] Encode(EngineObject asset, out string kind)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var codec = ForType(asset.GetType()) ?? throw new ArgumentException($"No codec stores a {asset.GetType().Name}.", nameof(asset));
        kind = codec.Kind;
        return codec.Encode(asset);
    }
}
