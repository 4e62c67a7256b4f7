/*
 * Checks how the game server's address and key are parsed, and how the settings store supplies
 * them. The theory covers the text form alone. The second test swaps in stores of its own, reads
 * them through GameServerSettings and NetworkManager, and puts the earlier store back at the end.
 */
using Quaysong.Framework.Net;
using Quaysong.Framework.Platform;

namespace Quaysong.Framework.Tests.Net;

public sealed class GameServerSettingsTests
{
    /// <summary>
    /// A null host marks text that must be refused. Outer spaces are dropped, an IPv6 host needs
    /// brackets, which are then removed, and the port must be plain digits from 1 to 65535.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7000", "127.0.0.1", 7000)]
    [InlineData(" game.example:1 ", "game.example", 1)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData("::1:7000", null, 0)]
    [InlineData("host", null, 0)]
    [InlineData("host:", null, 0)]
    [InlineData(":7000", null, 0)]
    [InlineData("host:0", null, 0)]
    [InlineData("host:65536", null, 0)]
    [InlineData("host:+80", null, 0)]
    public void The_address_is_host_colon_port(string text, string? host, int port)
    {
        bool ok = GameServerAddress.TryParse(text, out var a);
        Assert.Equal(host is not null, ok);
        if (ok) Assert.Equal(new GameServerAddress(host!, port), a);
    }

    [Fact]
    public void Both_settings_are_read_from_the_store_and_a_bad_value_reads_as_missing()
    {
        // The current store is static, so it is restored in the finally block even when an
        // assertion fails; otherwise other tests would read these values.
        var previous = FrameworkSettings.Current;
        try
        {
            FrameworkSettings.Current = FrameworkSettings.FromValues([new("game_server", "[::1]:7000"), new("TEA_KEY", "1,-2,3,-4")]);
            Assert.Equal(new GameServerAddress("::1", 7000), GameServerSettings.Address);
            // Brackets are put back around a host with colons, so the text can be parsed again.
            Assert.Equal("[::1]:7000", GameServerSettings.Address!.Value.ToString());
            Assert.Equal(new TeaKey(1, -2, 3, -4), GameServerSettings.Key);
            Assert.Equal("::1", GameLogic.NetworkManager.GameServerHost);

            // Two numbers where a key needs four: Key is null, and KeyMalformed tells this from a
            // key that was not given. The new store has no address, so the port reads as 0.
            FrameworkSettings.Current = FrameworkSettings.FromValues([new("TeaKey", "1,2")]);
            Assert.Null(GameServerSettings.Key);
            Assert.True(GameServerSettings.KeyMalformed);
            Assert.Null(GameServerSettings.Address);
            Assert.Equal(0, GameLogic.NetworkManager.GameServerPort);
            // Null means no complaint. The option is recognised both bare and with its value
            // attached, and an unrelated option is passed over.
            Assert.NotNull(GameServerSettings.Problem("--tea-key", "1,2"));
            Assert.Null(GameServerSettings.Problem("--tea-key=1,2,3,4", "1,2,3,4"));
            Assert.Null(GameServerSettings.Problem("--other", "x"));
        }
        finally
        {
            FrameworkSettings.Current = previous;
        }
    }
}
