using Quaysong.Engine.Desktop.Text;

namespace Quaysong.Client.Tests.Desktop;

/// <summary>The shipped fonts, read once for the tests that need them.</summary>
public static class ShippedFonts
{
    private static readonly Lazy<FontLibrary> s_library = new(() => FontLibrary.LoadBundled());
    public static FontLibrary Library => s_library.Value;
}
