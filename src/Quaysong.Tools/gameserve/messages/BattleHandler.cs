using Quaysong.GameProtocol;
using Quaysong.Tools.GameServe.Sessions;

namespace Quaysong.Tools.GameServe.Messages;

/// <summary>
/// 4001 → 4002: the outcome of a battle the client fought, answered with its reward. The
/// client runs the rules, so the server only accepts figures a battle can produce and keeps each
/// account's totals while it runs (a production server would replay or judge the fight). An outcome
/// repeating a recent battle id of the account is answered with the reward it was paid.
/// </summary>
public sealed class BattleHandler : IRequestHandler
{
    public const int MaxFoes = 3;
    public const int MaxRounds = 200;
    public const int MaxDamage = 1_000_000;
    public const int MaxBattleIdLength = 64;

    /// <summary>How many recent battle ids each account remembers to answer a repeat without paying again.</summary>
    public const int RememberedBattles = 32;

    private readonly Dictionary<string, BattleTotals> _totals = new(StringComparer.Ordinal);
    private readonly GameServer _server;

    public BattleHandler(GameServer server) => _server = server;

    public MessageId RequestId => MessageId.MsgBattleResult;
    public MessageId ReplyId => MessageId.MsgBattleResultReply;
    public bool NeedsLogin => true;

    /// <summary>Every outcome accepted so far, in order (tests and the control endpoint read it).</summary>
    public List<(string Account, BattleOutcome Outcome)> Accepted { get; } = new();

    public static string? Refusal(BattleOutcome o) =>
        o.Foes < 1 || o.Foes > MaxFoes ? $"a battle has 1 to {MaxFoes} foes"
        : o.FoesDefeated < 0 || o.FoesDefeated > o.Foes ? "more foes defeated than fought"
        : o.Won && o.FoesDefeated != o.Foes ? "a won battle defeats every foe"
        : o.Rounds < 1 || o.Rounds > MaxRounds ? $"a battle lasts 1 to {MaxRounds} rounds"
        : o.DamageDealt < 0 || o.DamageDealt > MaxDamage || o.DamageTaken < 0 || o.DamageTaken > MaxDamage ? "damage out of range"
        : o.BattleId.Length > MaxBattleIdLength ? $"a battle id has at most {MaxBattleIdLength} characters"
        : null;

    /// <summary>Coins and experience for an outcome: a win pays per foe, a loss a little for trying.</summary>
    public static (int Coins, int Experience) RewardFor(BattleOutcome o) =>
        o.Won ? (40 + 20 * o.FoesDefeated, 25 + 10 * o.FoesDefeated) : (5 + 5 * o.FoesDefeated, 8);

    public void Handle(ServerSession session, RequestFrame request)
    {
        var outcome = BattleOutcome.Parser.ParseFrom(request.Payload);
        if (Refusal(outcome) is { } refusal)
        {
            _server.Router.Refuse(session, request.Header, (int)ReplyId, ErrorCode.ErrorBattleRefused, refusal);
            return;
        }
        var player = session.Player!;
        var (coins, experience) = RewardFor(outcome);
        BattleReward reward;
        lock (_totals)
        {
            if (!_totals.TryGetValue(player.Account, out var t)) _totals[player.Account] = t = new BattleTotals();
            if (outcome.BattleId.Length > 0 && t.Paid.TryGetValue(outcome.BattleId, out var paid))
            {
                // A retry of a battle already paid: its answer went missing, not the battle.
                reward = paid;
            }
            else
            {
                t.Coins += coins;
                t.Experience += experience;
                t.Battles++;
                reward = new BattleReward { Coins = coins, Experience = experience, TotalCoins = t.Coins, TotalExperience = t.Experience, Battles = t.Battles };
                Accepted.Add((player.Account, outcome));
                if (outcome.BattleId.Length > 0) t.Remember(outcome.BattleId, reward);
            }
        }
        session.Reply(request.Header, (int)ReplyId, ReplyResult.ReplyOk, reward);
    }

    private sealed class BattleTotals
    {
        public int Coins;
        public int Experience;
        public int Battles;
        public readonly Dictionary<string, BattleReward> Paid = new(StringComparer.Ordinal);
        private readonly Queue<string> _order = new();

        public void Remember(string battleId, BattleReward reward)
        {
            Paid[battleId] = reward;
            _order.Enqueue(battleId);
            if (_order.Count > RememberedBattles) Paid.Remove(_order.Dequeue());
        }
    }
}
