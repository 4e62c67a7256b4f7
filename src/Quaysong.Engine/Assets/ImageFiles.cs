namespace Quaysong.Engine;

/// <summary>The image file conversions of <see cref="Texture2D"/> as static calls.</summary>
public static class ImageFiles
{
    public static bool LoadImage(Texture2D tex, byte[] data, bool markNonReadable = false) => tex.LoadImage(data, markNonReadable);
    public static byte[] EncodeToPNG(Texture2D tex) => tex.EncodeToPNG();
    public static byte[] EncodeToJPG(Texture2D tex, int quality = 75) => tex.EncodeToJPG(quality);
}
