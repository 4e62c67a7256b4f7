using System.Text;
using GameCore;
using Quaysong.Engine;
using Quaysong.Engine.UI;

public enum SplitType
{
    ASCII = 1,
    GB = 2,
    Unicode = 3,
    UTF8 = 4,
}

/// <summary>
/// Keeps the text of an input field within a weighted length: each character weighs 1 or 2 by
/// <see cref="m_SplitType"/>, and the text ends before the first character that would pass
/// <see cref="CHARACTER_LIMIT"/>. With the defaults 12 Latin letters or 6 Chinese characters fit.
/// </summary>
public sealed class CheckInputLength : ScriptBehaviour
{
    public InputField? input;
    public int CHARACTER_LIMIT = 12;
    public SplitType m_SplitType = SplitType.ASCII;

    protected override void Start()
    {
        if (IsAlive(input)) input!.onValueChanged.AddListener(OnValueChanged);
    }

    protected override void OnDestroy()
    {
        if (IsAlive(input)) input!.onValueChanged.RemoveListener(OnValueChanged);
    }

    private void OnValueChanged(string text)
    {
        var kept = Limit(text, CHARACTER_LIMIT, m_SplitType);
        if (kept != text && IsAlive(input)) input!.text = kept;
    }

    /// <summary>The longest prefix of <paramref name="text"/> whose weighted length stays within <paramref name="limit"/>.</summary>
    public static string Limit(string? text, int limit, SplitType split)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (split is not (SplitType.ASCII or SplitType.GB or SplitType.Unicode or SplitType.UTF8)) return "";
        if (text.Length > limit + 1) text = text[..Math.Max(0, limit + 1)];
        int sum = 0;
        int end = 0;
        while (end < text.Length)
        {
            // A surrogate pair is kept or dropped whole, never split into a lone half.
            int units = char.IsHighSurrogate(text[end]) && end + 1 < text.Length && char.IsLowSurrogate(text[end + 1]) ? 2 : 1;
            int weight = 0;
            for (int k = 0; k < units; k++) weight += Weigh(text, end + k, split);
            if (sum + weight > limit) break;
            sum += weight;
            end += units;
        }
        return text[..end];
    }

    private static int Weigh(string text, int index, SplitType split)
    {
        char c = text[index];
        switch (split)
        {
            // Encoded as ASCII, what cannot be written becomes "?"; a "?" weighs 2 (a real one too).
            case SplitType.ASCII: return c < 128 && c != '?' ? 1 : 2;
            case SplitType.GB: return Encoding.Default.GetByteCount(stackalloc char[] { c }) == 1 ? 1 : 2;
            case SplitType.Unicode: return c < 256 ? 1 : 2;
            default:
                int bytes = Encoding.UTF8.GetByteCount(stackalloc char[] { c });
                if (BaseLogger.isDebug) LogBytes(text, c, bytes);
                return bytes == 1 ? 1 : 2;
        }
    }

    private static void LogBytes(string text, char c, int count)
    {
        var line = new StringBuilder("[").Append(text).Append(']');
        foreach (byte b in Encoding.UTF8.GetBytes(c.ToString())) line.Append(Convert.ToString(b, 2)).Append("  ");
        BaseLogger.Log(line.ToString());
        BaseLogger.Log("字节数=" + count);
    }
}
