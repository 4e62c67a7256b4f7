using Quaysong.Engine;
using Quaysong.Engine.UI;

/// <summary>
/// Keeps a scaled canvas readable on any screen shape: on screens narrower than 9:16 its scaler
/// matches the width (0), on the others the height (1); checked whenever the screen size changes.
/// </summary>
public sealed class CanvasScalerAdapter : ScriptBehaviour
{
    public const float NarrowAspect = 9f / 16f;

    private int _width = -1, _height = -1;

    protected override void Start() => Apply(force: true);

    protected override void Update() => Apply(force: false);

    /// <summary>The match the scaler gets on a screen of that size.</summary>
    public static float MatchFor(int width, int height) => height > 0 && (float)width / height < NarrowAspect ? 0f : 1f;

    private void Apply(bool force)
    {
        if (!force && Screen.width == _width && Screen.height == _height) return;
        (_width, _height) = (Screen.width, Screen.height);
        if (GetComponent<CanvasScaler>() is { } scaler) scaler.matchWidthOrHeight = MatchFor(_width, _height);
    }
}
