/*
 * Checks the gameserver command from outside: arguments it must turn down with exit code 2 before
 * serving, and the address a running server reports when it listens on every interface.
 */
using Quaysong.Tools.GameServe;

namespace Quaysong.Tools.Tests.GameServe;

public sealed class GameServerCommandTests
{
    /// <summary>
    /// The rows hold no key at all, a key of three numbers, a fourth number above the 32-bit
    /// maximum of 4294967295, an unknown fault, and a host name where an address is needed.
    /// </summary>
    [Theory]
    [InlineData("--port", "0")]
    [InlineData("--port", "0", "--tea-key", "1,2,3")]
    [InlineData("--port", "0", "--tea-key", "1,2,3,99999999999")]
    [InlineData("--port", "0", "--tea-key", "1,2,3,4", "--fault", "explode")]
    [InlineData("--port", "0", "--tea-key", "1,2,3,4", "--host", "localhost.example")]
    public void Refuses_to_start_without_a_readable_key_fault_or_address(params string[] args)
    {
        // Only the row without a key has two arguments. With the variable set the key can come
        // from the environment, and that row would no longer be refused.
        if (Environment.GetEnvironmentVariable("QUAYSONG_TEA_KEY") is not null && args.Length == 2) return;
        Assert.Equal(2, Program.Main(["gameserver", .. args]));
    }

    [Fact]
    public async Task Listens_on_any_address_and_names_itself_by_loopback()
    {
        await using var server = await TestAccounts.StartAsync(o => o with { Host = "0.0.0.0" });
        Assert.Equal("127.0.0.1:" + server.Port, server.Address);
        using var client = await RawGameClient.ConnectAsync(server.Port, TestAccounts.Key);
        await client.HeartbeatAsync();
        Assert.Equal(1001, (await client.ReadAsync()).MsgId);
    }
}
