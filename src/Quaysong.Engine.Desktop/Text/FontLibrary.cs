using System.Runtime.CompilerServices;
using Quaysong.Engine.Rendering;

namespace Quaysong.Engine.Desktop.Text;

/// <summary>
/// The shipped faces and the chains of every font in use. Answers the UI's layout questions from
/// the real font files, so what layout measures is what the renderer draws.
/// </summary>
public sealed class FontLibrary : IFontMetrics
{
    /// <summary>The shipped faces in fallback order: Latin and Vietnamese, then Chinese and Japanese, then Korean.</summary>
    public static readonly string[] BundledFiles = ["DejaVuSans.ttf", "DroidSansFallbackFull.ttf", "NanumSquareR.ttf"];

    public const string DefaultFontName = "Quaysong Sans";

    private readonly TrueTypeFace[] _fallbacks;
    private readonly FontChain _defaultChain;
    private readonly ConditionalWeakTable<Font, FontChain> _chains = new();

    public FontLibrary(IReadOnlyList<TrueTypeFace> fallbacks)
    {
        _fallbacks = fallbacks.ToArray();
        _defaultChain = new FontChain(_fallbacks);
        // No bytes of its own: a font without data draws with the shipped chain, so no copy of the face is kept.
        DefaultFont = new Font(DefaultFontName);
        _chains.AddOrUpdate(DefaultFont, _defaultChain);
    }

    /// <summary>Loads the shipped faces from the Fonts folder beside the executable.</summary>
    public static FontLibrary LoadBundled(string? folder = null)
    {
        folder ??= Path.Combine(AppContext.BaseDirectory, "Fonts");
        var faces = new List<TrueTypeFace>();
        foreach (var file in BundledFiles)
        {
            string path = Path.Combine(folder, file);
            if (!File.Exists(path)) throw new FileNotFoundException($"The shipped font {file} is missing from {folder}.", path);
            faces.Add(TrueTypeFace.FromFile(path));
        }
        return new FontLibrary(faces);
    }

    /// <summary>The font to make <see cref="Font.Default"/>: the first shipped face, with the others as fallback.</summary>
    public Font DefaultFont { get; }

    public FontChain DefaultChain => _defaultChain;

    /// <summary>The chain of a font: its own face first when it has a readable file, then the shipped faces.</summary>
    public FontChain ChainFor(Font? font)
    {
        if (font is null || font.Data is null) return _defaultChain;
        if (_chains.TryGetValue(font, out var chain)) return chain;
        try
        {
            var own = new TrueTypeFace(font.name, font.Data);
            chain = new FontChain([own, .. _fallbacks]);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            Debug.LogWarning($"Font {font.name} cannot be read ({e.Message}); drawing with {DefaultFontName}.");
            chain = _defaultChain;
        }
        _chains.AddOrUpdate(font, chain);
        return chain;
    }

    public float Advance(Font font, int size, int codepoint) => ChainFor(font).Advance(size, codepoint);

    public float LineHeight(Font font, int size) => ChainFor(font).LineHeight(size);
}
