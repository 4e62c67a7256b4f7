using Quaysong.Engine.Rendering;
using Quaysong.Engine.UI;

/// <summary>Extra space between the characters and between the lines of the text on its object, in canvas units.</summary>
public class TextSpacing : GraphicEffect, ITextEffect
{
    // Spacing past this is refused: a huge value would lay a text out over kilometres.
    public const float MaxSpacing = 200f;

    private float _characterSpacing;
    private float _lineSpacing;

    public float characterSpacing { get => _characterSpacing; set { _characterSpacing = Clamp(value); Refresh(); } }
    public float lineSpacing { get => _lineSpacing; set { _lineSpacing = Clamp(value); Refresh(); } }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, -MaxSpacing, MaxSpacing) : 0f;

    public void ModifyText(ref TextEffects effects)
    {
        effects.CharacterSpacing += _characterSpacing;
        effects.ExtraLineSpacing += _lineSpacing;
    }
}
