/*
 * Supplies server tests with generated accounts, random tokens and one fixed cipher key, and
 * starts a game server that uses that key, so a client given the same key can talk to it.
 */
using System.Security.Cryptography;
using Quaysong.Framework.Net;
using Quaysong.Tools.GameServe;

namespace Quaysong.Tools.Tests.GameServe;

/// <summary>Accounts and tokens of the shape the channel SDK simulator hands out, and a test key.</summary>
public static class TestAccounts
{
    public static readonly TeaKey Key = new(0x01234567, unchecked((int)0x89ABCDEF), -2, 42);

    /// <summary>
    /// Twelve lowercase hex digits follow the prefix: 26 gives "sim00000000001a".
    /// </summary>
    public static string Account(int n) => "sim" + n.ToString("x12");

    public static string Token() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    /// <summary>
    /// The change function receives the test defaults and its result is what starts the server, so
    /// it can override the key, the zero notice interval or the log. The log list is locked on each
    /// add; a test reading it while the server runs should take the same lock.
    /// </summary>
    public static Task<GameServer> StartAsync(Func<GameServerOptions, GameServerOptions>? change = null, List<string>? log = null)
    {
        var options = new GameServerOptions
        {
            Key = Key,
            NoticeInterval = TimeSpan.Zero,
            Log = log is null ? null : line => { lock (log) log.Add(line); },
        };
        return GameServer.StartAsync(change is null ? options : change(options));
    }
}
