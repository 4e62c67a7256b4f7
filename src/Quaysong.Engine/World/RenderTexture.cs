namespace Quaysong.Engine;

public enum RenderTextureKind { Color, Depth }

/// <summary>
/// An image a camera renders into and materials sample: colour (8 bits a channel with alpha)
/// with or without a depth buffer, or depth alone as a texture. The backend allocates the GPU
/// side on first use and frees it when the texture is released or destroyed. A size of zero or
/// one beyond <see cref="MaxSize"/> is logged, naming the texture, and clamped.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Largest side in pixels.</summary>
    public const int MaxSize = 8192;

    public RenderTexture(int width, int height, int depth = 24, RenderTextureKind format = RenderTextureKind.Color, string? name = null)
    {
        this.name = name ?? $"RenderTexture {width}x{height}";
        this.width = Clamp(width, "width");
        this.height = Clamp(height, "height");
        this.depth = depth <= 0 ? 0 : depth <= 16 ? 16 : 24;
        this.format = format;
    }

    private int Clamp(int size, string what)
    {
        if (size >= 1 && size <= MaxSize) return size;
        int fixedSize = Math.Clamp(size, 1, MaxSize);
        Debug.LogError($"Render texture \"{name}\": a {what} of {size} is not allowed (1 to {MaxSize}); {fixedSize} is used.");
        return fixedSize;
    }

    /// <summary>Bits of the depth buffer: 0 (none), 16 or 24.</summary>
    public int depth { get; }

    public RenderTextureKind format { get; }

    public bool isDepthTexture => format == RenderTextureKind.Depth;

    /// <summary>Bumped by <see cref="Release"/>; the backend frees its copy when it moves.</summary>
    public int Generation { get; private set; }

    /// <summary>Frees the GPU side now; the next use allocates it again.</summary>
    public void Release() => Generation++;

    /// <summary>For a texture the backend has drawn into: the frame it was last rendered in.</summary>
    public int lastRenderedFrame { get; internal set; } = -1;
}
