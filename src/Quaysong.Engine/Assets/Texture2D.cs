using Quaysong.Engine.Assets;

namespace Quaysong.Engine;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }
public enum TextureWrapMode { Repeat = 0, Clamp = 1 }

/// <summary>
/// An RGBA image in memory. Rows run bottom to top, as texture coordinates do. The renderer
/// uploads it on first use and again whenever <see cref="ContentVersion"/> changes.
/// </summary>
public partial class Texture2D : Texture, IDeferredDecode
{
    // The pixels, or null while a picture read from a file waits to be decoded (see Texture2D.Images.cs).
    private byte[]? _pixels;

    private byte[] Pixels
    {
        get => _pixels ?? DecodeDeferred();
        set { _pixels = value; _encoded = null; }
    }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16384L * 16384L)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}x{height} is not allowed.");
        this.width = width;
        this.height = height;
        Pixels = new byte[width * height * 4];
    }

    // Takes ownership of already decoded pixels, so a decode allocates them once.
    private Texture2D(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        Pixels = rgba;
    }


    /// <summary>Bumped whenever the pixels change.</summary>
    public int ContentVersion { get; private set; }

    /// <summary>The backend's handle of the uploaded copy.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Raw RGBA bytes, rows bottom to top.</summary>
    public ReadOnlySpan<byte> RawPixels => Pixels;

    public byte[] GetRawTextureData() => (byte[])Pixels.Clone();

    public void LoadRawTextureData(byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Expected {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        Pixels = (byte[])rgba.Clone();
    }

    public void Reinitialize(int w, int h)
    {
        width = w;
        height = h;
        Pixels = new byte[w * h * 4];
        ContentVersion++;
    }

    public Color32 GetPixel32(int x, int y)
    {
        int i = ((y * width) + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(Math.Clamp(x, 0, width - 1), Math.Clamp(y, 0, height - 1));

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var c32 = c.ToColor32();
        int i = ((y * width) + x) * 4;
        var pixels = WritablePixels();
        pixels[i] = c32.r; pixels[i + 1] = c32.g; pixels[i + 2] = c32.b; pixels[i + 3] = c32.a;
    }



    public Color32[] GetPixels32()
    {
        var result = new Color32[width * height];
        for (int i = 0; i < result.Length; i++)
            result[i] = new Color32(Pixels[i * 4], Pixels[i * 4 + 1], Pixels[i * 4 + 2], Pixels[i * 4 + 3]);
        return result;
    }

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the texture.", nameof(pixels));
        var target = WritablePixels();
        for (int i = 0; i < pixels.Length; i++)
        {
            target[i * 4] = pixels[i].r; target[i * 4 + 1] = pixels[i].g; target[i * 4 + 2] = pixels[i].b; target[i * 4 + 3] = pixels[i].a;
        }
    }

    /// <summary>Publishes pixel changes to the renderer.</summary>
    public void Apply() => ContentVersion++;

    private static Texture2D? s_white;

    /// <summary>A shared 4x4 white texture, used by untextured images.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (s_white is null || !IsAlive(s_white))
            {
                var t = new Texture2D(4, 4) { name = "white" };
                t.Pixels.AsSpan().Fill(255);
                s_white = t;
            }
            return s_white;
        }
    }
}
