using Quaysong.Engine.Assets;
using Quaysong.Engine.Serialization;

namespace Quaysong.Engine.Assets.Bundles;

/// <summary>
/// Kind tags of bundle entries: the asset kinds of <see cref="AssetCodecs"/>. The tag picks the
/// codec; a data asset ("DataAsset") also carries the name of its type.
/// </summary>
public static class BundleEntryKinds
{
    public const string Texture = "Texture2D";
    public const string Sprite = "Sprite";
    public const string Text = "TextResource";
    public const string Audio = "AudioClip";
    public const string Font = "Font";
    public const string Material = "Material";
    public const string Data = "DataAsset";
    public const string Template = "GameObjectTemplate";
    public const string Scene = "SceneAsset";
    public const string Clip = "KeyframeClip";
    public const string Graph = "AnimatorGraph";
    public const string Rig = "RigData";

    // Order of entries sharing one name: the first is the name's main asset (a texture before the sprite cut from it).
    private static readonly string[] s_rank = [Texture, Audio, Font, Text, Data, Material, Clip, Graph, Rig, Template, Scene, Sprite];

    // Kinds whose codec needs no resolver and touches no scene, so a worker thread may decode them.
    private static readonly HashSet<string> s_offMainThread = new(StringComparer.Ordinal) { Texture, Audio, Font, Text };

    public static int Rank(string kind)
    {
        int i = Array.IndexOf(s_rank, kind);
        return i < 0 ? s_rank.Length : i;
    }

    public static bool DecodesOffMainThread(string kind) => s_offMainThread.Contains(kind);

    public static bool IsValidTag(string kind)
    {
        if (kind.Length is 0 or > 64) return false;
        foreach (char c in kind)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        return true;
    }

    /// <summary>The type an entry decodes to, or null when no codec (or no data-asset type) is known for it.</summary>
    public static Type? AssetTypeOf(string kind, string typeName)
    {
        var codec = AssetCodecs.Find(kind);
        if (codec is null) return null;
        if (kind == Data && typeName.Length > 0)
        {
            var type = AssetTypeRegistry.Resolve(typeName);
            return type is not null && codec.AssetType.IsAssignableFrom(type) ? type : null;
        }
        return codec.AssetType;
    }
}
