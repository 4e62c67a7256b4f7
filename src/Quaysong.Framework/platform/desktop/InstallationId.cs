using System.Security.Cryptography;
using GameCore;

namespace Quaysong.Framework.Platform.Desktop;

/// <summary>
/// The device id of this installation: made once at random and kept in the writable data folder,
/// so it stays the same across runs and differs between installations. When the folder cannot keep
/// it (read-only, full), this run uses one made for it, the same for every call, and says so once.
/// </summary>
public static class InstallationId
{
    public const string FileName = "device-id.txt";

    private static readonly object s_gate = new();
    private static readonly Dictionary<string, string> s_unsaved = new(StringComparer.Ordinal);

    public static string Get(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        lock (s_gate)
        {
            if (s_unsaved.TryGetValue(path, out var kept)) return kept;
            string? existing = null;
            try
            {
                if (File.Exists(path)) existing = File.ReadAllText(path).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                BaseLogger.LogWarning("The device id in " + path + " cannot be read: " + e.Message);
            }
            if (existing is not null && IsWellFormed(existing)) return existing;

            var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            try
            {
                Directory.CreateDirectory(dataFolder);
                var temp = path + ".tmp";
                File.WriteAllText(temp, id);
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The environment's fault: no stack trace, and one line for the whole run.
                BaseLogger.LogWarning("The device id cannot be kept in " + dataFolder + " (" + e.Message + "); this run uses one of its own");
                s_unsaved[path] = id;
            }
            return id;
        }
    }

    private static bool IsWellFormed(string id) => id.Length == 32 && id.All(Uri.IsHexDigit);
}
