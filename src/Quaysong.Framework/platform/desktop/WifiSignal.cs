using System.Globalization;

namespace Quaysong.Framework.Platform.Desktop;

/// <summary>
/// The Wi-Fi text of the activity: "level|interface|dBm" with level 0 to 4 (the phone's five signal
/// bars). A wired connection counts as 4, no connection as 0.
/// </summary>
public static class WifiSignal
{
    public const string WirelessTable = "/proc/net/wireless";

    public static string Text() => Text(WirelessTable);

    public static string Text(string wirelessTable)
    {
        var reading = ReadLinux(wirelessTable);
        if (reading is { } r) return $"{LevelOf(r.Dbm)}|{r.Interface}|{r.Dbm.ToString(CultureInfo.InvariantCulture)}";
        var nic = DeviceFacts.PrimaryInterface();
        if (nic is null) return "0|none|0";
        return "4|" + nic.Name + "|0";
    }

    /// <summary>Bars of a signal strength, as phones count them: -55 dBm or better is 4, below -100 is 0.</summary>
    public static int LevelOf(int dbm) => dbm switch
    {
        >= -55 => 4,
        >= -66 => 3,
        >= -77 => 2,
        >= -88 => 1,
        _ => 0,
    };

    internal static bool IsWireless(string interfaceName) => ReadLinux(WirelessTable, interfaceName) is not null;

    /// <summary>The first interface of the kernel's wireless table with its signal level in dBm.</summary>
    internal static (string Interface, int Dbm)? ReadLinux(string table, string? only = null)
    {
        try
        {
            if (!File.Exists(table)) return null;
            // Two header lines, then "iface: status link level noise ...".
            foreach (var line in File.ReadLines(table).Skip(2))
            {
                int colon = line.IndexOf(':');
                if (colon <= 0) continue;
                var name = line[..colon].Trim();
                if (only is not null && name != only) continue;
                var fields = line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length < 3) continue;
                if (!float.TryParse(fields[2].TrimEnd('.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var level)) continue;
                // Older drivers report 0..255 with 256 added to negative values.
                int dbm = (int)(level > 0 ? level - 256 : level);
                return (name, dbm);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}
