using System.Numerics;
using Quaysong.Engine;

/// <summary>One picture of an inline-sprite atlas: its rectangle in the atlas texture, in pixels from the bottom left.</summary>
[Serializable]
public sealed class SpriteInfor
{
    public int id { get; set; }
    public string name { get; set; } = "";
    public Rect rect { get; set; }
}

/// <summary>
/// What one inline tag shows: a single picture, or several played frame by frame at
/// <see cref="frameRate"/> a second. <see cref="size"/> scales the picture against the text's line.
/// </summary>
[Serializable]
public sealed class SpriteInforGroup
{
    public string tag { get; set; } = "";
    public float frameRate { get; set; } = 8f;
    public float size { get; set; } = 1f;
    public List<SpriteInfor> listSpriteInfor { get; set; } = new();
}

/// <summary>Where a text placed one of its tags: the group it shows and the placeholder character it stands on.</summary>
[Serializable]
public sealed class SpriteTagInfo
{
    public string tag { get; set; } = "";
    public int index { get; set; }
    public SpriteInforGroup? group { get; set; }
    public Vector2 size { get; set; }
}

/// <summary>
/// An inline-sprite atlas: one texture and the tags it serves. Records whose rectangle lies
/// outside the texture are refused (logged with the atlas name) when the asset is read.
/// </summary>
public sealed class SpriteAsset : DataAsset, ISerializationHooks
{
    public int id { get; set; }
    public Texture2D? texSource { get; set; }
    public List<SpriteInforGroup> listSpriteGroup { get; set; } = new();

    private Dictionary<string, SpriteInforGroup>? _byTag;

    /// <summary>The group of a tag (its <see cref="SpriteInforGroup.tag"/>), or null.</summary>
    public SpriteInforGroup? Find(string tag)
    {
        if (_byTag is null) Index();
        return _byTag!.GetValueOrDefault(tag);
    }

    public void OnBeforeSerialize() { }

    public void OnAfterDeserialize() => Validate();

    /// <summary>Drops pictures outside the texture and groups left empty; rebuilds the tag index.</summary>
    public void Validate()
    {
        if (texSource is { } tex && IsAlive(tex) && !Quaysong.Framework.Assets.Content.AssetReferenceRecorder.IsRecording)
        {
            var bounds = new Rect(0, 0, tex.width, tex.height);
            foreach (var g in listSpriteGroup)
            {
                int removed = g.listSpriteInfor.RemoveAll(s => !(s.rect.width > 0 && s.rect.height > 0 && s.rect.xMin >= bounds.xMin && s.rect.yMin >= bounds.yMin && s.rect.xMax <= bounds.xMax && s.rect.yMax <= bounds.yMax));
                if (removed > 0)
                    GameCore.BaseLogger.LogError($"SpriteAsset \"{name}\": {removed} picture(s) of tag \"{g.tag}\" lie outside the {tex.width}x{tex.height} texture and are refused.");
            }
        }
        listSpriteGroup.RemoveAll(g => g.listSpriteInfor.Count == 0);
        Index();
    }

    private void Index()
    {
        _byTag = new Dictionary<string, SpriteInforGroup>(StringComparer.Ordinal);
        foreach (var g in listSpriteGroup) _byTag.TryAdd(g.tag, g);
    }
}
