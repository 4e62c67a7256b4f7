using System.Globalization;
using System.Runtime.InteropServices;

namespace Quaysong.Framework.Platform.Desktop;

/// <summary>The battery charge as a fraction 0..1: from the OS where it has a battery, full otherwise.</summary>
public static class Battery
{
    public const string PowerSupplyFolder = "/sys/class/power_supply";

    public static float Level() => Level(PowerSupplyFolder);

    /// <summary>Reads Linux power-supply entries under <paramref name="powerSupplyFolder"/> (tests point it elsewhere).</summary>
    public static float Level(string powerSupplyFolder)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return WindowsLevel() ?? 1f;
            if (Directory.Exists(powerSupplyFolder)) return LinuxLevel(powerSupplyFolder) ?? 1f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return 1f;
    }

    /// <summary>Average capacity of the batteries (entries whose "type" is "Battery"), or null when there is none.</summary>
    internal static float? LinuxLevel(string folder)
    {
        float sum = 0;
        int count = 0;
        foreach (var entry in Directory.EnumerateDirectories(folder))
        {
            var type = ReadTrimmed(Path.Combine(entry, "type"));
            if (!string.Equals(type, "Battery", StringComparison.OrdinalIgnoreCase)) continue;
            // A peripheral's battery (a mouse) is not the machine's.
            if (string.Equals(ReadTrimmed(Path.Combine(entry, "scope")), "Device", StringComparison.OrdinalIgnoreCase)) continue;
            var capacity = ReadTrimmed(Path.Combine(entry, "capacity"));
            if (!int.TryParse(capacity, NumberStyles.Integer, CultureInfo.InvariantCulture, out var percent)) continue;
            sum += Math.Clamp(percent, 0, 100) / 100f;
            count++;
        }
        return count == 0 ? null : sum / count;
    }

    private static string? ReadTrimmed(string path) => File.Exists(path) ? File.ReadAllText(path).Trim() : null;

    [StructLayout(LayoutKind.Sequential)]
    private struct SystemPowerStatus
    {
        public byte ACLineStatus;
        public byte BatteryFlag;
        public byte BatteryLifePercent;
        public byte SystemStatusFlag;
        public int BatteryLifeTime;
        public int BatteryFullLifeTime;
    }

    [DllImport("kernel32.dll")]
    private static extern bool GetSystemPowerStatus(out SystemPowerStatus status);

    private static float? WindowsLevel()
    {
        if (!GetSystemPowerStatus(out var s)) return null;
        // 128: no system battery; 255: unknown.
        if ((s.BatteryFlag & 128) != 0 || s.BatteryLifePercent > 100) return null;
        return s.BatteryLifePercent / 100f;
    }

    /// <summary>The text the activity answers: the fraction with two decimals.</summary>
    public static string Text(float level) => Math.Clamp(level, 0f, 1f).ToString("0.00", CultureInfo.InvariantCulture);
}
