/*
 * Starts a game server in process for each test and talks to it through a raw socket client, to
 * check how battle outcomes turn into rewards or refusals. A test connects, logs in unless the
 * missing login is the point, sends an outcome and reads on to the reply, whose body is a
 * BattleReward or an ErrorInfo. The server keeps the account totals and the Accepted list between
 * requests, so the order of sends within a test decides the expected numbers. xUnit makes a new
 * instance per test and runs InitializeAsync first, so each test has its own server.
 */
using Quaysong.GameProtocol;
using Quaysong.Tools.GameServe;
using Quaysong.Tools.GameServe.Messages;

namespace Quaysong.Tools.Tests.GameServe;

/// <summary>The battle outcome request: rewards, per-account totals, and outcomes no battle can produce.</summary>
public sealed class BattleHandlerTests : IAsyncLifetime
{
    private GameServer _server = null!;

    public async Task InitializeAsync() => _server = await TestAccounts.StartAsync(o => o, new List<string>());

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// FoesDefeated equals Foes because a win with a foe still standing is refused. The other
    /// figures are fixed, so only the number of foes varies between callers.
    /// </summary>
    private static BattleOutcome Win(int foes) => new() { Won = true, Rounds = 6, DamageDealt = 300, DamageTaken = 90, Foes = foes, FoesDefeated = foes };

    [Fact]
    public async Task Each_outcome_is_answered_with_its_reward_and_the_account_s_totals_grow()
    {
        using var client = await RawGameClient.ConnectAsync(_server.Port, TestAccounts.Key);
        await client.LoginAsync(TestAccounts.Account(40), TestAccounts.Token());

        await client.SendAsync(MessageId.MsgBattleResult, 21, Win(2));
        var (first, _) = await client.ReadUntilAsync(MessageId.MsgBattleResultReply);
        Assert.Equal((21, 1), (first.Sid, first.Result));
        var reward = first.Body(BattleReward.Parser);
        Assert.Equal((80, 45, 80, 45, 1), (reward.Coins, reward.Experience, reward.TotalCoins, reward.TotalExperience, reward.Battles));

        await client.SendAsync(MessageId.MsgBattleResult, 22, new BattleOutcome { Won = false, Rounds = 4, DamageTaken = 500, Foes = 2, FoesDefeated = 1 });
        var (second, _) = await client.ReadUntilAsync(MessageId.MsgBattleResultReply);
        var after = second.Body(BattleReward.Parser);
        // A loss still pays, here 10 coins and 8 experience, which brings the totals to 80 + 10 =
        // 90 and 45 + 8 = 53 over two battles.
        Assert.Equal((10, 8, 90, 53, 2), (after.Coins, after.Experience, after.TotalCoins, after.TotalExperience, after.Battles));
        Assert.Equal(2, _server.Battles.Accepted.Count);
    }

    [Fact]
    public async Task A_repeated_battle_id_is_answered_with_the_reward_already_paid_and_counted_once()
    {
        using var client = await RawGameClient.ConnectAsync(_server.Port, TestAccounts.Key);
        await client.LoginAsync(TestAccounts.Account(42), TestAccounts.Token());
        // Requires result 1 on every send, so a repeated id has to be answered as a success and
        // not as an error.
        async Task<BattleReward> Send(int sid, string id)
        {
            var outcome = Win(1);
            outcome.BattleId = id;
            await client.SendAsync(MessageId.MsgBattleResult, sid, outcome);
            var (reply, _) = await client.ReadUntilAsync(MessageId.MsgBattleResultReply);
            Assert.Equal(1, reply.Result);
            return reply.Body(BattleReward.Parser);
        }

        var first = await Send(1, "b-1");
        // Protobuf messages compare by value, so this also covers the totals and the battle count:
        // the retry reports Battles 1 again.
        Assert.Equal(first, await Send(2, "b-1"));                      // the retry of a lost answer
        Assert.Equal(2, (await Send(3, "b-2")).Battles);
        Assert.Equal(3, (await Send(4, "")).Battles);                   // no id: every one counts
        Assert.Equal(4, (await Send(5, "")).Battles);
        // Five sends, one of them a repeat, leave four accepted.
        Assert.Equal(4, _server.Battles.Accepted.Count);

        // Only the recent ids are kept: the oldest is paid again once enough battles came after it.
        for (int i = 0; i < BattleHandler.RememberedBattles; i++) await Send(10 + i, "later-" + i);
        // Four battles were counted before the loop, the loop adds RememberedBattles more, and b-2
        // is forgotten by now and counts again: 4 + RememberedBattles + 1.
        Assert.Equal(5 + BattleHandler.RememberedBattles, (await Send(99, "b-2")).Battles);
    }

    /// <summary>
    /// The row with more defeated than fought is a loss, so the rule about wins cannot be what
    /// refuses it. The two limit rows sit one past the handler's own constants and follow them if
    /// they change.
    /// </summary>
    public static TheoryData<string, BattleOutcome> Impossible => new()
    {
        { "a battle id too long", new BattleOutcome { Won = true, Rounds = 1, Foes = 1, FoesDefeated = 1, BattleId = new string('x', BattleHandler.MaxBattleIdLength + 1) } },
        { "no foes", new BattleOutcome { Won = true, Rounds = 1, Foes = 0 } },
        { "too many foes", Win(BattleHandler.MaxFoes + 1) },
        { "a win with a foe standing", new BattleOutcome { Won = true, Rounds = 3, Foes = 2, FoesDefeated = 1 } },
        { "more defeated than fought", new BattleOutcome { Won = false, Rounds = 3, Foes = 1, FoesDefeated = 2 } },
        { "no rounds", new BattleOutcome { Won = true, Rounds = 0, Foes = 1, FoesDefeated = 1 } },
        { "negative damage", new BattleOutcome { Won = true, Rounds = 2, Foes = 1, FoesDefeated = 1, DamageDealt = -1 } },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public async Task An_outcome_no_battle_can_produce_is_refused_and_earns_nothing(string what, BattleOutcome outcome)
    {
        // Asks the rule directly before the same outcome goes over the wire, which separates a
        // wrong rule from a wrong reply.
        Assert.NotNull(BattleHandler.Refusal(outcome));
        using var client = await RawGameClient.ConnectAsync(_server.Port, TestAccounts.Key);
        await client.LoginAsync(TestAccounts.Account(41), TestAccounts.Token());
        await client.SendAsync(MessageId.MsgBattleResult, 5, outcome);
        var (reply, _) = await client.ReadUntilAsync(MessageId.MsgBattleResultReply);
        Assert.True(reply.Result == 0, what);
        Assert.Equal(ErrorCode.ErrorBattleRefused, reply.Body(ErrorInfo.Parser).Code);
        Assert.Empty(_server.Battles.Accepted);
    }

    [Fact]
    public async Task An_outcome_before_login_is_refused()
    {
        using var client = await RawGameClient.ConnectAsync(_server.Port, TestAccounts.Key);
        // The outcome itself is acceptable, so the missing login is the only reason left to refuse
        // it.
        await client.SendAsync(MessageId.MsgBattleResult, 9, Win(1));
        var (reply, _) = await client.ReadUntilAsync(MessageId.MsgBattleResultReply);
        Assert.Equal((0, ErrorCode.ErrorNotLoggedIn), (reply.Result, reply.Body(ErrorInfo.Parser).Code));
    }
}
