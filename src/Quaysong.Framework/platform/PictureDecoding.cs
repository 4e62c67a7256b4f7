using Quaysong.Engine.Assets.Images;

namespace Quaysong.Framework.Platform;

/// <summary>Installs the picture decoder the client ships and the pixel budget from the settings.</summary>
public static class PictureDecoding
{
    public const string PixelBudgetKey = "ImagePixelBudget";

    public static void Apply(FrameworkSettings settings)
    {
        long budget = long.TryParse(settings.Get(PixelBudgetKey), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long v) && v is >= 1 and <= 16384L * 16384L
            ? v
            : ImageLimits.DefaultMaxPixels;
        ImageLimits.MaxPixels = budget;
        ImageDecoders.Current = SkiaImageDecoder.Instance;
    }
}
