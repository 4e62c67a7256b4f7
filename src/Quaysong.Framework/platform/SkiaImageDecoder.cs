using System.Runtime.InteropServices;
using Quaysong.Engine.Assets.Images;
using SkiaSharp;

namespace Quaysong.Framework.Platform;

/// <summary>
/// Pictures through SkiaSharp's native codecs (libpng, libjpeg-turbo): about three times faster
/// than the managed decoder, and they write only into the buffer we hand them, sized from the
/// header the engine already checked against the pixel budget. A stream that ends early or does
/// not decode fully is refused rather than shown half grey.
/// </summary>
public sealed class SkiaImageDecoder : IImageDecoder
{
    public static readonly SkiaImageDecoder Instance = new();

    public string Name => "SkiaSharp";

    public unsafe byte[] Decode(byte[] data, ImageHeader header)
    {
        fixed (byte* p = data)
        {
            using var skData = SKData.Create((IntPtr)p, data.Length);
            using var codec = SKCodec.Create(skData) ?? throw new InvalidDataException("the image data is not a picture the decoder reads");
            if (codec.Info.Width != header.Width || codec.Info.Height != header.Height)
                throw new InvalidDataException("the image data disagrees with its header");
            var info = new SKImageInfo(header.Width, header.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[header.PixelCount * 4];
            SKCodecResult result;
            fixed (byte* dst = pixels) result = codec.GetPixels(info, (IntPtr)dst);
            if (result != SKCodecResult.Success)
                throw new InvalidDataException(result == SKCodecResult.IncompleteInput ? "the image data is truncated" : "the image data is corrupt (" + result + ")");
            return pixels;
        }
    }
}
