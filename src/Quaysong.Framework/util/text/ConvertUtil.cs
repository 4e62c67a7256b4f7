using System.Globalization;
using ResUpdate;

/// <summary>
/// Loose values (from configuration tables and the scripts) to numbers. Texts read "_" as a minus
/// sign, so a table can write -5 as _5; an empty text is 0; a text that is no number fails.
/// </summary>
public static class ConvertUtil
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string ObjToString(object? obj) => Convert.ToString(obj, Invariant) ?? "";

    public static ResUpdateProgress? ObjToUpdateProgress(object? param) => param as ResUpdateProgress;

    public static float ObjToFloat(object? obj) => obj switch
    {
        int i => i,
        byte b => b,
        string s => StrToFloat(s),
        null => 0f,
        _ => Convert.ToSingle(obj, Invariant),
    };

    public static int ObjToInt(object? obj) => obj switch
    {
        float f => (int)f,
        string s => StrToInt(s),
        byte b => b,
        null => 0,
        _ => Convert.ToInt32(obj, Invariant),
    };

    public static float StrToFloat(string? str) => Blank(str) ? 0f : float.Parse(Signed(str!), NumberStyles.Float | NumberStyles.AllowThousands, Invariant);

    public static int StrToInt(string? str) => Blank(str) ? 0 : int.Parse(Signed(str!), NumberStyles.Integer, Invariant);

    public static long StrToLong(string? str) => Blank(str) ? 0L : long.Parse(Signed(str!), NumberStyles.Integer, Invariant);

    public static short StrToShort(string? str) => Blank(str) ? (short)0 : short.Parse(Signed(str!), NumberStyles.Integer, Invariant);

    public static byte StrToByte(string? str) => Blank(str) ? (byte)0 : byte.Parse(str!, NumberStyles.Integer, Invariant);

    private static bool Blank(string? s) => string.IsNullOrWhiteSpace(s);

    private static string Signed(string s) => s.Replace('_', '-');
}
