/*
 * Checks that the shipped fonts, taken together as the default fallback chain, cover the languages
 * of the samples. The tests also pin which face answers for a script and what comes back when no
 * face has the character. All of them share the one library loaded by ShippedFonts.
 */
using Quaysong.Engine.Desktop.Text;

namespace Quaysong.Client.Tests.Desktop;

public class FontCoverageTests
{
    public static TheoryData<string, string> Samples => new()
    {
        { "zh-Hans", "欢迎来到游戏！请检查网络连接，然后重试。资源更新中……" },
        { "zh-Hant", "歡迎來到遊戲！請檢查網路連線，然後重試。資源更新中……" },
        { "en", "Welcome! Check your network connection and try again (100%)." },
        { "ja", "ゲームへようこそ！ネットワーク接続を確認して、もう一度お試しください。" },
        { "ko", "게임에 오신 것을 환영합니다! 네트워크 연결을 확인하고 다시 시도하십시오." },
        { "vi", "Chào mừng bạn! Kiểm tra kết nối mạng và thử lại. Đang cập nhật tài nguyên: ữ ỡ ậ ặ ờ ự ỷ Ư Ơ Đ." },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Every_character_of_each_shipped_language_has_a_glyph(string language, string text)
    {
        var chain = ShippedFonts.Library.DefaultChain;
        // Normalize composes letters with their marks, so an accented Vietnamese letter is looked
        // up as one codepoint. Runes keep surrogate pairs whole, and spaces are skipped because
        // they need no glyph.
        var missing = text.Normalize().EnumerateRunes()
            .Where(r => r.Value != ' ' && !chain.Covers(r.Value))
            .Select(r => $"U+{r.Value:X4}")
            .ToList();
        Assert.True(missing.Count == 0, $"{language}: no glyph for {string.Join(", ", missing)}");
    }

    [Theory]
    [InlineData('A', "DejaVuSans")]
    [InlineData('ệ', "DejaVuSans")]
    [InlineData('汉', "DroidSansFallbackFull")]
    [InlineData('か', "DroidSansFallbackFull")]
    [InlineData('한', "NanumSquareR")]
    public void Each_script_comes_from_the_face_made_for_it(char c, string face)
    {
        Assert.Equal(face, ShippedFonts.Library.DefaultChain.Resolve(c).Face.Name);
    }

    [Fact]
    public void A_codepoint_no_face_has_resolves_to_the_missing_glyph_of_the_primary_face()
    {
        var chain = ShippedFonts.Library.DefaultChain;
        // A private-use codepoint that the shipped faces lack. Glyph 0 is the missing glyph in
        // TrueType fonts.
        var s = chain.Resolve(0x10FFFD);
        Assert.Equal(0, s.Glyph);
        Assert.Same(chain.Primary, s.Face);
        Assert.False(chain.Covers(0x10FFFD));
    }
}
