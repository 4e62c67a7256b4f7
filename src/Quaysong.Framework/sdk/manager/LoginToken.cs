namespace SDK;

/// <summary>The login answer "1#" + user id + "#sign#" + token; the token never goes into a log line.</summary>
public static class LoginToken
{
    public const string SignMarker = "#sign#";

    /// <summary>The text with everything after "#sign#" left out.</summary>
    public static string Hide(string? data)
    {
        if (string.IsNullOrEmpty(data)) return data ?? "";
        int at = data.IndexOf(SignMarker, StringComparison.Ordinal);
        return at < 0 ? data : data[..(at + SignMarker.Length)] + "***";
    }
}
