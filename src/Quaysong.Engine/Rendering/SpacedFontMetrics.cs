namespace Quaysong.Engine.Rendering;

/// <summary>Another font's metrics with a fixed extra space after every character (letter spacing).</summary>
public sealed class SpacedFontMetrics(IFontMetrics inner, float spacing) : IFontMetrics
{
    public IFontMetrics Inner { get; } = inner;
    public float Spacing { get; } = spacing;

    public float Advance(Font font, int size, int codepoint) => Inner.Advance(font, size, codepoint) + Spacing;

    public float LineHeight(Font font, int size) => Inner.LineHeight(font, size);
}
