/*
 * Puts each frame's sprite on a renderer looked up on the same object, or null when the clip lacks
 * that frame.
 */
using Quaysong.Engine;

/// <summary>A flip-book on the world-space sprite renderer of its object.</summary>
public class SpriteRendererAnimation : SpriteAnimation
{
    [PersistSkip] public SpriteRenderer? spriteRenderer;

    protected override void Awake()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null && !isHiddenAtAwake) spriteRenderer.enabled = true;
    }

    public override void OnFrame(int nCurFrame)
    {
        // Looks the renderer up again once it is missing or destroyed, so playback survives its
        // replacement.
        if (spriteRenderer is null || !IsAlive(spriteRenderer)) spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null) spriteRenderer.sprite = FrameSprite(nCurFrame);
    }
}
