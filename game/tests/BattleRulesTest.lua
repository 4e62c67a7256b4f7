-- Script test of the battle's rules, and of a battle fought with no game server: it plays to its
-- end, the popup offers a retry, and Back closes it with the cause and gives everything back.
--   bash scripts/play.sh --headless --unattended --channel-sdk-init-delay 0 --content-rate 0 \
--     --script-test game/tests/BattleRulesTest.lua
local function check(condition, what)
    if not condition then error("check failed: " .. what, 2) end
end

require "Logic.Battle.BattleScene"

local function fixed(...)
    local values, i = { ... }, 0
    return function() i = i + 1 return values[(i - 1) % #values + 1] end
end

return function()
    -- The same seed gives the same numbers; every number lies in [0, 1).
    local a, b = BattleRules.NewRandom(7), BattleRules.NewRandom(7)
    for _ = 1, 50 do
        local x = a()
        check(x == b() and x >= 0 and x < 1, "the generator replays its seed")
    end

    local hero = BattleRules.NewFighter({ side = "hero", hp = 100, attack = 60, defense = 20, crit = 0.2 })
    local foe = BattleRules.NewFighter({ side = "foe", hp = 50, attack = 1, defense = 50, crit = 0 })
    -- 60 × 100 / 150 = 40, ±10 % by the first roll, × 1.5 when the second is under the crit chance.
    local cases = { { 0.5, 0.9, 40, false }, { 0, 0.9, 36, false }, { 0.999, 0.9, 44, false }, { 0.5, 0.1, 60, true } }
    for _, c in ipairs(cases) do
        local amount, crit = BattleRules.Damage(hero, foe, fixed(c[1], c[2]))
        check(amount == c[3] and crit == c[4], string.format("damage %d/%s for rolls %s, %s", amount, tostring(crit), c[1], c[2]))
    end
    check(BattleRules.Damage(foe, hero, fixed(0, 0.9)) == 1, "a blow does at least 1")

    -- Damage is capped at what is left; the blow that empties a fighter reports it down.
    check(not BattleRules.Apply(hero, foe, 30) and foe.hp == 20, "a blow takes its damage")
    check(BattleRules.Apply(hero, foe, 30) and foe.hp == 0 and hero.dealt == 50 and foe.taken == 50, "the last blow counts what was left")

    local fighters = { hero, foe }
    check(BattleRules.Verdict(fighters, 1) == "won", "every foe down wins")
    foe.hp = 1
    check(BattleRules.Verdict(fighters, 1) == nil, "both standing: no verdict")
    check(BattleRules.Verdict(fighters, BattleRules.timeLimit) == "lost", "the time limit loses")
    hero.hp = 0
    check(BattleRules.Verdict(fighters, 1) == "lost", "the hero down loses")
    local o = BattleRules.Outcome(fighters, "lost", 0)
    check(o.won == false and o.rounds == 1 and o.foes == 1 and o.foes_defeated == 0 and o.damage_dealt == 50, "the outcome's figures")

    -- A whole battle without a game server.
    local finished
    check(BattleScene.Start(function(result) finished = result end), "the battle starts")
    check(not BattleScene.Start(function() end), "a second start is refused while one runs")
    local waited = 0
    while BattleScene.phase ~= "result" and waited < 60 do
        WaitSeconds(0.5)
        waited = waited + 0.5
    end
    check(BattleScene.phase == "result", "the battle ends within its time limit")
    check(BattleScene.verdict == "won" or BattleScene.verdict == "lost", "it has a verdict")
    local retry = GameObject.Find("BattleHud/Result/Panel/Retry")
    check(retry ~= nil and retry.activeSelf, "without a server the popup offers a retry")
    BattleScene.OnCloseClick()
    check(finished ~= nil and finished.reward == nil and string.find(finished.error or "", "not online", 1, true) ~= nil, "Back closes with the cause and no reward")
    WaitSeconds(0.1)   -- objects go at the end of the frame
    check(BattleScene.phase == "idle" and GameObject.Find("BattleScene") == nil and GameObject.Find("BattleHud") == nil, "everything is gone")
end
