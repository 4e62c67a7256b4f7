using System.Security.Cryptography;

namespace Quaysong.Framework.Platform.Desktop;

/// <summary>
/// The device id of this installation: made once at random and kept in the writable data folder,
/// so it stays the same across runs and differs between installations.
/// </summary>
public static class InstallationId
{
    public const string FileName = "device-id.txt";

    private static readonly object s_gate = new();

    public static string Get(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        lock (s_gate)
        {
            try
            {
                if (File.Exists(path))
                {
                    var existing = File.ReadAllText(path).Trim();
                    if (IsWellFormed(existing)) return existing;
                }
                var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
                Directory.CreateDirectory(dataFolder);
                var temp = path + ".tmp";
                File.WriteAllText(temp, id);
                File.Move(temp, path, overwrite: true);
                return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException("The device id cannot be kept in " + dataFolder + ": " + e.Message, e);
            }
        }
    }

    private static bool IsWellFormed(string id) => id.Length == 32 && id.All(Uri.IsHexDigit);
}
