using System.Numerics;
using Quaysong.Engine;
using Quaysong.Engine.Rendering;
using Quaysong.Engine.UI;

/// <summary>
/// Draws the inline pictures of every text of an <see cref="InlineManager"/> that uses one atlas,
/// as one mesh over the atlas texture: one batch per atlas, rebuilt only when a text changed,
/// moved or an animated picture turned a frame.
/// </summary>
public class SpriteGraphic : ClippableGraphic
{
    private SpriteAsset? _asset;
    internal InlineManager? Manager;

    public SpriteGraphic() => hitTarget = false;

    public SpriteAsset? spriteAsset
    {
        get => _asset;
        set { _asset = value; SetVerticesDirty(); }
    }

    public override Texture2D? mainTexture => _asset?.texSource is { } t && IsAlive(t) ? t : null;

    /// <summary>Pictures drawn by the last rebuild.</summary>
    public int spriteCount { get; private set; }

    protected override void OnPopulateMesh(UIMeshBuilder vh)
    {
        vh.Clear();
        spriteCount = 0;
        var asset = _asset;
        var tex = mainTexture;
        if (asset is null || tex is null || Manager is null) return;
        var toLocal = rectTransform.worldToLocalMatrix;
        float now = Time.unscaledTime;
        Color32 tint = color;
        foreach (var text in Manager.TextsUsing(asset))
        {
            foreach (var (screen, group) in text.PlacedSprites())
            {
                var frames = group.listSpriteInfor;
                if (frames.Count == 0) continue;
                var pic = frames[FrameAt(group, now)];
                // A square on the line, the line's height times the group's size, centred on the placeholder.
                float side = screen.height * (group.size > 0 ? group.size : 1f);
                var centre = screen.center;
                var min = Vector2.Transform(centre - new Vector2(side / 2), toLocal);
                var max = Vector2.Transform(centre + new Vector2(side / 2), toLocal);
                var uvMin = new Vector2(pic.rect.xMin / tex.width, pic.rect.yMin / tex.height);
                var uvMax = new Vector2(pic.rect.xMax / tex.width, pic.rect.yMax / tex.height);
                vh.AddRect(min, max, uvMin, uvMax, tint);
                spriteCount++;
            }
        }
    }

    internal static int FrameAt(SpriteInforGroup group, float time)
    {
        int n = group.listSpriteInfor.Count;
        if (n <= 1 || !(group.frameRate > 0) || !float.IsFinite(group.frameRate)) return 0;
        return (int)((long)Math.Floor(time * group.frameRate) % n);
    }
}
