using Quaysong.Engine;
using Quaysong.Engine.UI;

/// <summary>A flip-book on a UI image: each frame sets the sprite, the native size and the sprite's pivot, so frames of different sizes stay anchored at one point.</summary>
public class ImageAnimation : SpriteAnimation
{
    public Image? image;

    protected override void Awake()
    {
        if (image is not null && IsAlive(image)) image.enabled = !isHiddenAtAwake;
    }

    public override void OnFrame(int nCurFrame)
    {
        if (image is null || !IsAlive(image)) return;
        var sprite = FrameSprite(nCurFrame);
        image.sprite = sprite;
        if (sprite is null) return;
        image.SetNativeSize();
        // The engine keeps a sprite's pivot as a fraction of its rectangle already.
        image.rectTransform.pivot = sprite.pivot;
    }

    /// <summary>Shows frame <paramref name="nFrame"/>'s sprite without resizing.</summary>
    public void ResetFrame(int nFrame)
    {
        if (image is not null && IsAlive(image)) image.sprite = FrameSprite(nFrame);
    }
}
