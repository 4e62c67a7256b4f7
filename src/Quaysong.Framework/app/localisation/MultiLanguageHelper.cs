namespace GameLogic;

/// <summary>One language's text-art folder and sprite-name suffix.</summary>
public sealed class MultiLanguageItem
{
    public string DirName;
    public string SpriteNameSuffix;

    public MultiLanguageItem(string dirName, string spriteNameSuffix)
    {
        DirName = dirName;
        SpriteNameSuffix = spriteNameSuffix;
    }
}

public static class MultiLanguageHelper
{
    private static Dictionary<int, MultiLanguageItem>? s_dictionary;

    /// <summary>The six languages by index; index 0 ("_zh") is the base language of the resources.</summary>
    public static Dictionary<int, MultiLanguageItem> MultiLanguageDictionary => s_dictionary ??= new Dictionary<int, MultiLanguageItem>
    {
        [0] = new("artfont_zh", "_zh"),
        [1] = new("artfont_en", "_en"),
        [2] = new("artfont_jp", "_jp"),
        [3] = new("artfont_kr", "_kr"),
        [4] = new("artfont_tw", "_tw"),
        [5] = new("artfont_vn", "_vn"),
    };

    /// <summary>The language index of a language code: (code / 100) mod 100.</summary>
    public static int LanguageIndex(int code) => code / 100 % 100;
}
