using System.Numerics;
using Quaysong.Engine.Interaction;

namespace Quaysong.Engine.UI;

/// <summary>
/// Chooses the scale factor of the root canvas on the same object: a constant factor, one that
/// follows the screen size against a design resolution, or one that keeps physical size.
/// </summary>
[NeedsComponent(typeof(Canvas))]
[OnePerObject]
public sealed class CanvasScaler : WidgetBehaviour
{
    public enum ScalingRule { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }
    public enum ScaleMatch { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }
    public enum Unit { Centimeters, Millimeters, Inches, Points, Picas }

    private float _match;

    public ScalingRule scalingRule { get; set; } = ScalingRule.ConstantPixelSize;

    /// <summary>Used by <see cref="ScalingRule.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get; set; } = 1f;

    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The design resolution for <see cref="ScalingRule.ScaleWithScreenSize"/>.</summary>
    public Vector2 referenceResolution { get; set; } = new(800, 600);

    public ScaleMatch scaleMatch { get; set; } = ScaleMatch.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height; values between blend on a logarithmic scale.</summary>
    public float matchWidthOrHeight { get => _match; set => _match = Math.Clamp(value, 0f, 1f); }

    public Unit physicalUnit { get; set; } = Unit.Points;
    public float fallbackScreenDPI { get; set; } = 96f;
    public float defaultSpriteDPI { get; set; } = 96f;

    /// <summary>The factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(Vector2 screen, float fallback = 1f)
    {
        switch (scalingRule)
        {
            case ScalingRule.ConstantPixelSize:
                return scaleFactor > 0 ? scaleFactor : fallback;
            case ScalingRule.ScaleWithScreenSize:
            {
                var reference = referenceResolution;
                if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return fallback;
                float wr = screen.X / reference.X, hr = screen.Y / reference.Y;
                return scaleMatch switch
                {
                    ScaleMatch.Expand => MathF.Min(wr, hr),
                    ScaleMatch.Shrink => MathF.Max(wr, hr),
                    _ => MathF.Pow(2f, float.Lerp(MathF.Log2(wr), MathF.Log2(hr), _match)),
                };
            }
            default:
            {
                float dpi = Screen.dpi > 0 ? Screen.dpi : fallbackScreenDPI;
                float target = physicalUnit switch
                {
                    Unit.Centimeters => 2.54f,
                    Unit.Millimeters => 25.4f,
                    Unit.Inches => 1f,
                    Unit.Points => 72f,
                    _ => 6f,
                };
                return dpi / target;
            }
        }
    }
}
