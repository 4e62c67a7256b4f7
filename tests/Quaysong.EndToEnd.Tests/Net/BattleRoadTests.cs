/*
 * Runs a launched client against a game server started for the test, by clicking, stepping frames
 * and reading values out of the scripts. LaunchOnline brings the client to the city, StartBattle
 * opens the fight, and CloseAndCheckNothingHeld needs the result popup on screen, so they are used
 * in that order. In between, a test may drop the link or set a fault on the server, then compare
 * what the server accepted with what the popup and the scripts show. The helpers read process-wide
 * scene, input and loader state, so two battles cannot be followed at once.
 */
using GameLogic;
using Quaysong.Engine;
using Quaysong.Engine.Animation;
using Quaysong.Engine.UI;
using Quaysong.EndToEnd.Tests.Support;
using Quaysong.Framework.Platform;
using Quaysong.Framework.Net;
using Quaysong.Tools.GameServe;
using Quaysong.Tools.GameServe.Messages;
using Xunit.Abstractions;

namespace Quaysong.EndToEnd.Tests.Net;

/// <summary>
/// The battle started from the city's button, played by the game's scripts to its end,
/// the outcome sent to a real development game server, the reward shown, and nothing of the
/// battle left loaded once its popup is closed; and the same battle when the link drops mid-fight.
/// </summary>
[Collection(RoadCollection.Name)]
public sealed class BattleRoadTests(SampleBuild build, ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// The client gets the same four numbers as text in LaunchOnline; the two must be changed
    /// together or the ends no longer share a key.
    /// </summary>
    private static readonly TeaKey Key = new(5, -6, 7, 8);
    private GameServer _server = null!;

    public async Task InitializeAsync() => _server = await GameServer.StartAsync(new GameServerOptions
    {
        Key = Key,
        NoticeInterval = TimeSpan.Zero,
        Log = _ => { },
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The server's address is known after its start, so the client is launched from inside the
    /// test and not during initialisation.
    /// </summary>
    private async Task<RoadHost> LaunchOnline()
    {
        var road = await RoadHost.LaunchAsync(build, settings: new Dictionary<string, string>
        {
            [SettingKeys.GameServer] = _server.Address,
            [SettingKeys.TeaKey] = "5,-6,7,8",
        });
        road.PlayToCity();
        return road;
    }

    private static string Phase(RoadHost road) => (string)road.LuaValue("BattleScene.phase")!;

    private static GameObject Popup(string path) => GameObject.Find("BattleHud")!.transform.Find("Result/Panel/" + path)!.gameObject; // inactive ones too

    /// <summary>
    /// Recognises the battle's bundles by fragments of their names, ignoring case. A new bundle the
    /// battle loads under another name has to be added here, or the checks for leftovers will not
    /// see it.
    /// </summary>
    private static string[] BattleBundles() => AssetBundle.GetAllLoadedAssetBundles()
        .Select(b => b.name).Where(n => n.Contains("battle", StringComparison.OrdinalIgnoreCase) || n.Contains("character", StringComparison.OrdinalIgnoreCase) || n.Contains("deckhand", StringComparison.OrdinalIgnoreCase))
        .ToArray();

    /// <summary>
    /// Gives an empty list when the loader is of another kind, in which case the check for held
    /// assets has nothing to look at.
    /// </summary>
    private static string[] HeldAssets() =>
        ResourcesManager.Instance.Loader is ResMgr.RuntimeResLoader loader ? loader.ResMap.Keys.ToArray() : [];

    private static void StartBattle(RoadHost road)
    {
        road.Click(GameObject.Find("CityPanel/Buttons/BattleButton")!);
        road.StepUntil(() => GameObject.Find("BattleScene") is not null, "the battle scene");
        Assert.Null(GameObject.Find("CityPanel"));                       // hidden while the battle shows
        Assert.Equal(3, GameObject.Find("BattleScene/Fighters")!.transform.childCount);
        // Shows that the name filter finds something while the battle is up, which gives the later
        // check for an empty list its meaning.
        Assert.NotEmpty(BattleBundles());
    }

    // The popup's close button tears the battle down: the screen it covered is back, and after the
    // bundle manager's countdown no battle bundle is open.
    private static void CloseAndCheckNothingHeld(RoadHost road)
    {
        road.Click(Popup("Close"));
        road.Step(2);
        Assert.Equal("idle", Phase(road));
        Assert.Null(GameObject.Find("BattleScene"));
        Assert.Null(GameObject.Find("BattleHud"));
        Assert.NotNull(GameObject.Find("CityPanel"));
        // Assets must be gone two frames after the click, while their bundles are allowed the
        // countdown that follows.
        Assert.DoesNotContain(HeldAssets(), n => n is "BattleScene" or "BattleHud" or "DeckhandFigure");
        // The wait is two countdowns with a second to spare on each; if Lives were 3, it would be
        // 2 * (3 + 1) = 8 seconds.
        road.StepSeconds(2 * (ResMgr.AssetBundleManager.Lives + 1)); // the countdown of the screens' bundles, then of what they depended on
        Assert.Empty(BattleBundles());
        Assert.Equal(0, road.CountLog("Logic/Battle/"));                 // no script error on the way
    }

    // The battle's frames without a window: scripts, motion, particles, glides and the world's draw
    // lists, everything but the GPU's work. Printed for the docs; the bound only catches a blow-up.
    private void ReportFrameTimes(RoadHost road)
    {
        // These 120 frames are real frames of the running fight, so the checks that follow begin
        // well into the battle.
        var ms = new double[120];
        for (int i = 0; i < ms.Length; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            road.Step();
            ms[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        // After sorting, the median is element 60. For the 99th percentile, 0.99 * 120 = 118.8
        // rounds up to 119, less one gives index 118, the second slowest frame.
        double median = ms[ms.Length / 2], p99 = ms[(int)Math.Ceiling(0.99 * ms.Length) - 1];
        output.WriteLine($"battle frames (headless, {ms.Length}): median {median:0.00} ms, 99th percentile {p99:0.00} ms");
        // The median carries the bound, so a single slow frame on a busy machine does not fail the
        // test.
        Assert.True(median < 16, $"median frame {median:0.00} ms");
    }

    // A drag on the joystick walks the hero the way it points while it is held; letting go stops him.
    private static void DragTheStickRight(RoadHost road)
    {
        var bounds = RectGeometry.ScreenBounds((RectTransform)GameObject.Find("BattleHud/Stick")!.transform);
        var centre = new System.Numerics.Vector2(bounds.x + bounds.width / 2, bounds.y + bounds.height / 2);
        // Script numbers may arrive as integers or floating point, so they are converted before
        // they are compared.
        double HeroX() => Convert.ToDouble(road.LuaValue("BattleScene.hero.x"));
        double before = HeroX();
        // The pointer rests on the stick for a frame before the button goes down, so the press
        // lands on the stick.
        Input.State.MousePosition = centre;
        road.Step();
        Input.State.SetMouseButton(0, true);
        road.Step();
        for (int i = 1; i <= 10; i++)
        {
            // Ten steps of 8 pixels end 80 pixels right of the centre with Y unchanged, so the
            // pull is purely sideways.
            Input.State.MousePosition = centre + new System.Numerics.Vector2(8 * i, 0);
            road.Step();
        }
        road.StepSeconds(0.5f);
        Assert.True(HeroX() > before + 1, $"the hero walked from {before:0.00} to {HeroX():0.00}");
        Assert.Equal("walk", road.LuaValue("BattleScene.hero.motion"));
        Input.State.SetMouseButton(0, false);
        road.Step(2);
        Assert.Null(road.LuaValue("BattleScene.stick"));
        // The position is taken two frames after the release, then must be exactly the same ten
        // frames later: no drift is tolerated.
        double stopped = HeroX();
        road.Step(10);
        Assert.Equal(stopped, HeroX());
    }

    // A strike is the hero's animator entering "Strike": the state's authored event
    // (AnimatorEventHandler) swings the skeleton, and the blow lands on the strike clip's own event
    // at 0.45 s of 0.8 (AniEvent to the battle script), not a frame before: damage, sparks, number.
    private static void TheHerosBlowLandsOnTheStrikeClipsEvent(RoadHost road)
    {
        var animator = GameObject.Find("BattleScene/Fighters/hero")!.GetComponent<Animator>()!;
        var spark = GameObject.Find("BattleScene/Spark")!.GetComponent<ParticleSystem>()!;
        var numbers = GameObject.Find("BattleHud/Numbers")!.transform;
        int strike = AnimatorHash.Of("Base.Strike");
        // The hit moment as a share of the clip: 0.45 / 0.8 = 0.5625, the same scale as
        // NormalizedTime.
        const float hitAt = 0.45f / 0.8f;
        bool Striking() => animator.CurrentState(0).FullPathHash == strike;
        // The counter may still be nil before the first blow, which counts as zero.
        double Hits() => Convert.ToDouble(road.LuaValue("BattleScene.hero.hits") ?? 0L);

        // Catches the strike in its first fifth, before 0.16 s of 0.8, so there are frames left to
        // watch before the blow. A strike already further along is let go and the next one
        // awaited.
        road.StepUntil(() => Striking() && animator.CurrentState(0).NormalizedTime < 0.2f, "the hero's strike", timeoutSeconds: 30);
        double hits = Hits();
        // The target's key is read once, so the health compared before and after belongs to the
        // same fighter even if the hero turns to another.
        string target = (string)road.LuaValue("BattleScene.hero.target.key")!;
        double Hp() => Convert.ToDouble(road.LuaValue("BattleScene.byKey." + target + ".hp"));
        double hp = Hp();
        int shown = numbers.childCount;
        Assert.Equal("attack", animator.GetComponent<Quaysong.Engine.Skeletal.Puppet>()!.CurrentMotion(0));
        // The check comes before the step, so the frame that crosses 0.5625 leaves the loop
        // without being held to the old values.
        while (Striking() && animator.CurrentState(0).NormalizedTime < hitAt)
        {
            Assert.Equal((hits, hp), (Hits(), Hp()));
            road.Step();
        }
        // The loop also ends when the animator leaves the state, and then the checks below would
        // not be about this strike.
        Assert.True(Striking(), "the strike ended before its hit moment");
        Assert.Equal(hits + 1, Hits());
        Assert.True(Hp() < hp, $"{target} still has {Hp()} of {hp}");
        Assert.True(spark.particleCount > 0);
        Assert.Equal(shown + 1, numbers.childCount);
    }

    [Fact]
    public async Task A_battle_plays_to_its_end_reports_the_outcome_and_shows_the_reward_then_leaves_nothing_loaded()
    {
        await using var road = await LaunchOnline();
        StartBattle(road);
        ReportFrameTimes(road);
        TheHerosBlowLandsOnTheStrikeClipsEvent(road);
        DragTheStickRight(road);
        // Waits for a fighter to fall before waiting for the result, so a fight that stalls is
        // told apart from an ending that does not show.
        road.StepUntil(() => road.CountLog(" is down") >= 1, "a fighter down", timeoutSeconds: 60);
        road.StepUntil(() => Phase(road) == "result", "the result popup", timeoutSeconds: 60);

        var (account, outcome) = Assert.Single(_server.Battles.Accepted);
        Assert.Equal(_server.Sessions.Single().Player!.Account, account);
        // The test does not decide who wins; it requires the scripts and the server to agree on
        // whichever result came out.
        Assert.Equal(outcome.Won, "won".Equals(road.LuaValue("BattleScene.verdict")));
        Assert.Equal(outcome.DamageDealt, Convert.ToInt32(road.LuaValue("BattleScene.outcome.damage_dealt")));
        // The expected reward comes from the server's own rule applied to the outcome it accepted,
        // so the test holds no amounts that could go stale.
        var (coins, experience) = BattleHandler.RewardFor(outcome);
        Assert.Equal(coins, Convert.ToInt32(road.LuaValue("BattleScene.reward.coins")));
        string detail = Popup("Detail").GetComponent<Text>()!.text;
        Assert.Contains("金币 +" + coins, detail);
        Assert.Contains("经验 +" + experience, detail);
        Assert.False(Popup("Retry").activeSelf);

        CloseAndCheckNothingHeld(road);
        Assert.Equal(1, road.CountLog("CityPanel: back from the battle, " + (outcome.Won ? "won" : "lost")));

        // A second battle builds again from the bundles and earns again.
        StartBattle(road);
        road.StepUntil(() => Phase(road) == "result", "the second result", timeoutSeconds: 90);
        // The count has grown by exactly one, so the second battle was delivered once and the
        // first was not sent again.
        Assert.Equal(2, _server.Battles.Accepted.Count);
        Assert.Contains("战斗 2 场", Popup("Detail").GetComponent<Text>()!.text);
        CloseAndCheckNothingHeld(road);
    }

    [Fact]
    public async Task A_link_lost_mid_battle_prompts_with_a_retry_that_delivers_the_outcome_and_keeps_the_settings()
    {
        await using var road = await LaunchOnline();
        // With automatic reconnects at zero the link stays down until Retry is clicked. The stored
        // volume is a marker for the final check that the settings survived.
        App.LuaMgr.luaState!.DoString("PrefsStore.SetFloat('MusicVolumeKey', 0.3) SocketManager.autoReconnects = 0");
        StartBattle(road);
        // Half a minute's worth is not needed: 30 frames put the drop after the start of the fight
        // and before its end.
        road.Step(30);
        _server.Sessions.Single().Close("test: drop mid-battle");
        road.StepUntil(() => "offline".Equals(road.LuaValue("SocketManager.state")), "offline");
        Assert.Equal("fight", Phase(road));                             // the fight goes on without the link

        road.StepUntil(() => Phase(road) == "result", "the prompt", timeoutSeconds: 60);
        Assert.True(Popup("Retry").activeSelf);
        Assert.Empty(_server.Battles.Accepted);
        Assert.Equal(1, road.CountLog("BattleScene: the outcome was not delivered: not online (offline)"));

        road.Click(Popup("Retry"));
        road.StepUntil(() => _server.Battles.Accepted.Count == 1, "the outcome after the retry", timeoutSeconds: 30);
        // The server records the outcome before its answer reaches the client, so the reward needs
        // a wait of its own.
        road.StepUntil(() => road.LuaValue("BattleScene.reward") is not null, "the reward");
        Assert.False(Popup("Retry").activeSelf);
        CloseAndCheckNothingHeld(road);
        // The fallback of 1 differs from the stored 0.3, so a lost setting would show. Three
        // decimals allow for 0.3 having no exact binary form.
        Assert.Equal(0.3, Convert.ToDouble(App.LuaMgr.luaState!.DoString("return PrefsStore.GetFloat('MusicVolumeKey', 1)")[0]), 3);
    }

    [Fact]
    public async Task A_retry_after_an_answer_that_did_not_decode_shows_the_reward_the_server_paid_once()
    {
        await using var road = await LaunchOnline();
        _server.Faults.Set(Quaysong.Tools.GameServe.Faults.GameFaultRule.Parse("garble=4002"));
        StartBattle(road);
        road.StepUntil(() => Phase(road) == "result", "the prompt", timeoutSeconds: 90);
        Assert.True(Popup("Retry").activeSelf);
        Assert.Single(_server.Battles.Accepted);                         // the server paid; the answer was lost
        // The fault is lifted before the retry, since otherwise the second answer would be garbled
        // too.
        _server.Faults.Clear();

        road.Click(Popup("Retry"));
        road.StepUntil(() => road.LuaValue("BattleScene.reward") is not null, "the reward after the retry");
        // The retry brings a reward, yet the server still holds one accepted battle and reports a
        // count of 1, so the repeated outcome was answered without being counted again.
        Assert.Single(_server.Battles.Accepted);
        Assert.Equal(1, Convert.ToInt32(road.LuaValue("BattleScene.reward.battles")));
        Assert.Contains("战斗 1 场", Popup("Detail").GetComponent<Text>()!.text);
        CloseAndCheckNothingHeld(road);
    }

    /// <summary>
    /// Three ways to fail after the fight: a made-up win in zero rounds that the server refuses, a
    /// reply slower than a timeout cut to 1 s, and a reply that cannot be decoded. The last column
    /// is the start of the cause expected in the log.
    /// </summary>
    [Theory]
    [InlineData("refused", "BattleRules.Outcome = function() return { won = true, rounds = 0, foes = 1, foes_defeated = 1, damage_dealt = 0, damage_taken = 0 } end", null, "refused: ERROR_BATTLE_REFUSED")]
    [InlineData("no answer in time", "BattleScene.replyTimeout = 1", "delay=2500", "no reply to the battle outcome in 1 s")]
    [InlineData("an answer that does not decode", "", "garble=4002", "the reward does not decode: ")]
    public async Task An_outcome_the_server_refuses_does_not_answer_in_time_or_answers_garbled_prompts_and_back_closes_without_a_reward(string what, string lua, string? fault, string cause)
    {
        await using var road = await LaunchOnline();
        // The battle script is required first so that its tables exist when the row's line changes
        // them, and this happens before the button starts the fight.
        App.LuaMgr.luaState!.DoString("PrefsStore.SetFloat('MusicVolumeKey', 0.4) require \"Logic.Battle.BattleScene\" " + lua);
        if (fault is not null) _server.Faults.Set(Quaysong.Tools.GameServe.Faults.GameFaultRule.Parse(fault));
        road.Click(GameObject.Find("CityPanel/Buttons/BattleButton")!);
        road.StepUntil(() => Phase(road) == "result", "the prompt: " + what, timeoutSeconds: 90);
        Assert.True(Popup("Retry").activeSelf);
        Assert.Equal(1, road.CountLog("BattleScene: the outcome was not delivered: " + cause));
        // Three seconds are enough for the delayed reply to come in after its timeout, and it must
        // not turn into a reward.
        road.StepSeconds(3);                                             // a late answer changes nothing
        Assert.Null(road.LuaValue("BattleScene.reward"));
        _server.Faults.Clear();
        CloseAndCheckNothingHeld(road);
        // The match stops before the verdict, so it holds for a win or a loss; what counts is that
        // the city is told once.
        Assert.Equal(1, road.CountLog("CityPanel: back from the battle, "));
        Assert.Equal(0.4, Convert.ToDouble(App.LuaMgr.luaState!.DoString("return PrefsStore.GetFloat('MusicVolumeKey', 1)")[0]), 3);
    }
}
