using Quaysong.Framework.Net;
using Quaysong.Framework.Platform;
using Quaysong.Tools.GameServe;

namespace Quaysong.Client.Game;

/// <summary>
/// The development game server run inside the client for the one-command play: on loopback, keyed
/// with the client's own "TeaKey" setting, guests let in, its frame lines written to a file in the
/// data folder (the terminal stays readable).
/// </summary>
public sealed class EmbeddedGameServer : IAsyncDisposable
{
    private readonly StreamWriter _log;

    private EmbeddedGameServer(GameServer server, StreamWriter log, string logPath)
    {
        Server = server;
        _log = log;
        LogPath = logPath;
    }

    public GameServer Server { get; }

    public string LogPath { get; }

    public static async Task<EmbeddedGameServer> StartAsync(FrameworkSettings settings, string logPath)
    {
        var key = TeaKey.TryParse(settings.Get(SettingKeys.TeaKey), out var k)
            ? k
            : throw new InvalidOperationException(settings.Has(SettingKeys.TeaKey)
                ? "the TeaKey setting cannot be read: it must be four comma-separated signed 32-bit words"
                : "no TeaKey setting: the built-in game server needs the frame key (quaysong.settings.json or --tea-key)");
        Directory.CreateDirectory(Path.GetDirectoryName(logPath)!);
        KeepLogSmall(logPath);
        var writer = new StreamWriter(new FileStream(logPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        var log = TextWriter.Synchronized(writer);
        try
        {
            var server = await GameServer.StartAsync(new GameServerOptions
            {
                Key = key,
                AllowGuests = true,
                Log = line => log.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff ") + line),
            });
            return new EmbeddedGameServer(server, writer, logPath);
        }
        catch
        {
            await writer.DisposeAsync();
            throw;
        }
    }

    /// <summary>Past this size the log of earlier runs moves to "&lt;name&gt;.1" (replacing the one before) and a new one starts.</summary>
    public const long MaxLogBytes = 4 * 1024 * 1024;

    private static void KeepLogSmall(string logPath)
    {
        try
        {
            var file = new FileInfo(logPath);
            if (file.Exists && file.Length > MaxLogBytes) File.Move(logPath, logPath + ".1", overwrite: true);
        }
        catch (IOException)
        {
            // Another client of the same data folder has it open: keep appending.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        await _log.DisposeAsync();
    }
}
