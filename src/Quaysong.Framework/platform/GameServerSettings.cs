using System.Globalization;
using Quaysong.Framework.Net;

namespace Quaysong.Framework.Platform;

/// <summary>A game server's "host:port" ("[::1]:7000" for an IPv6 literal).</summary>
public readonly record struct GameServerAddress(string Host, int Port)
{
    public static bool TryParse(string? text, out GameServerAddress address)
    {
        address = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        int colon = s.LastIndexOf(':');
        if (colon <= 0 || colon == s.Length - 1) return false;
        var host = s[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        else if (host.Contains(':')) return false; // an IPv6 literal needs its brackets
        if (host.Length == 0) return false;
        if (!int.TryParse(s.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) return false;
        address = new GameServerAddress(host, port);
        return true;
    }

    public override string ToString() => (Host.Contains(':') ? "[" + Host + "]" : Host) + ":" + Port.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The game-server settings: "GameServer" (host:port) and "TeaKey" (four comma-separated signed
/// 32-bit words). Parsed once per settings object; the key is never logged.
/// </summary>
public static class GameServerSettings
{
    private sealed record Parsed(FrameworkSettings Source, GameServerAddress? Address, TeaKey? Key);

    private static Parsed? s_parsed;

    /// <summary>The configured game server, or null when the setting is missing or malformed.</summary>
    public static GameServerAddress? Address => Current.Address;

    /// <summary>The configured frame key, or null when the setting is missing or malformed.</summary>
    public static TeaKey? Key => Current.Key;

    /// <summary>Whether a "TeaKey" value was given but could not be read (for a clear error).</summary>
    public static bool KeyMalformed => FrameworkSettings.Current.Has(SettingKeys.TeaKey) && Key is null;

    public static bool AddressMalformed => FrameworkSettings.Current.Has(SettingKeys.GameServer) && Address is null;

    /// <summary>
    /// What is wrong with a value given for one of these settings (the option or key name as
    /// written), or null when it is fine or names another setting. Never repeats the value.
    /// </summary>
    public static string? Problem(string name, string value)
    {
        var key = FrameworkSettings.Normalise(name.TrimStart('-').Split('=')[0]);
        if (key == FrameworkSettings.Normalise(SettingKeys.GameServer) && !GameServerAddress.TryParse(value, out _))
            return "GameServer must be host:port (an IPv6 address in brackets, a port from 1 to 65535).";
        if (key == FrameworkSettings.Normalise(SettingKeys.TeaKey) && !TeaKey.TryParse(value, out _))
            return "TeaKey must be four comma-separated signed 32-bit decimal words (k0,k1,k2,k3).";
        return null;
    }

    private static Parsed Current
    {
        get
        {
            var settings = FrameworkSettings.Current;
            var parsed = Volatile.Read(ref s_parsed);
            if (parsed is not null && ReferenceEquals(parsed.Source, settings)) return parsed;
            GameServerAddress? address = GameServerAddress.TryParse(settings.Get(SettingKeys.GameServer), out var a) ? a : null;
            TeaKey? key = TeaKey.TryParse(settings.Get(SettingKeys.TeaKey), out var k) ? k : null;
            parsed = new Parsed(settings, address, key);
            Volatile.Write(ref s_parsed, parsed);
            return parsed;
        }
    }
}
