using Quaysong.Engine.UI;

namespace GameLogic;

/// <summary>A text widget that names, on its template, which framework text it shows; the scripts fill it in the current language.</summary>
public class LanguageText : Text
{
    public int LanguageIndex;
}
