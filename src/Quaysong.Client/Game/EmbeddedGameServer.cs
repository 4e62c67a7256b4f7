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

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        await _log.DisposeAsync();
    }
}
