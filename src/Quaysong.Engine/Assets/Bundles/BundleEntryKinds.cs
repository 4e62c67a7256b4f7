namespace Quaysong.Engine.Assets.Bundles;

/// <summary>
/// Kind tags of bundle entries. The tag decides which codec decodes an entry; data assets also
/// carry the name of their type.
/// </summary>
public static class BundleEntryKinds
{
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Text = "text";
    public const string Bytes = "bytes";
    public const string Audio = "audio";
    public const string Font = "font";
    public const string Material = "material";
    public const string Data = "data";
    public const string Template = "template";

    // Order of entries sharing one name: the first is the name's main asset (a texture before the sprite cut from it).
    private static readonly string[] s_rank = [Texture, Audio, Font, Text, Bytes, Data, Material, Template, Sprite];

    public static int Rank(string kind)
    {
        int i = Array.IndexOf(s_rank, kind);
        return i < 0 ? s_rank.Length : i;
    }

    public static bool IsValidTag(string kind)
    {
        if (kind.Length is 0 or > 32) return false;
        foreach (char c in kind)
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_' or '.')) return false;
        return true;
    }
}
