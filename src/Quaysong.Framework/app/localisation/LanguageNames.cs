namespace GameLogic;

/// <summary>
/// The language setting ("OriginLan") as a developer writes it: a language code (0, 100, … 500:
/// the index times 100, see <see cref="MultiLanguageHelper.LanguageIndex"/>), a row's short name
/// ("zh", "en", "jp", "kr", "tw", "vn") or its name in English ("Chinese", "English", "Japanese",
/// "Korean", "TraditionalChinese", "Vietnamese"), ignoring case.
/// </summary>
public static class LanguageNames
{
    private static readonly (string Short, string Name)[] s_rows =
    [
        ("zh", "Chinese"), ("en", "English"), ("jp", "Japanese"), ("kr", "Korean"), ("tw", "TraditionalChinese"), ("vn", "Vietnamese"),
    ];

    /// <summary>What the setting accepts, for messages and help.</summary>
    public static string Accepted => "a code 0, 100, 200, 300, 400 or 500, or one of " + string.Join(", ", s_rows.Select(r => r.Short + "/" + r.Name));

    /// <summary>The language code the text names, or null.</summary>
    public static int? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        text = text.Trim();
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int code))
            return MultiLanguageHelper.MultiLanguageDictionary.ContainsKey(MultiLanguageHelper.LanguageIndex(code)) ? code : null;
        string squeezed = text.Replace(" ", "").Replace("-", "").Replace("_", "");
        for (int i = 0; i < s_rows.Length; i++)
            if (squeezed.Equals(s_rows[i].Short, StringComparison.OrdinalIgnoreCase) || squeezed.Equals(s_rows[i].Name, StringComparison.OrdinalIgnoreCase))
                return i * 100;
        return null;
    }
}
