-- The battle's rules, apart from the scene so they read (and change) on their own: the fighters'
-- attributes, the damage of a blow, who acts when, and the outcome reported to the game server.

BattleRules = {
    -- Seconds before an unfinished battle counts as lost.
    timeLimit = 45,
    -- The ground the fighters may walk on (world x and z).
    minX = -9.5, maxX = 9.5, minZ = -5.5, maxZ = 5.5,
}

-- The fighters of a battle: the player's hero and the foes, by attribute.
BattleRules.roster = {
    { key = "hero", name = "船长", side = "hero", hp = 420, attack = 62, defense = 22, crit = 0.2, reach = 1.7, cooldown = 0.9, speed = 3.2,
      tint = { 0.85, 0.95, 1, 1 }, at = { -3.2, 0, 0 } },
    { key = "foe1", name = "海盗", side = "foe", hp = 150, attack = 27, defense = 10, crit = 0.1, reach = 1.5, cooldown = 1.4, speed = 1.7,
      tint = { 1, 0.7, 0.65, 1 }, at = { 2.8, 0, -1.1 } },
    { key = "foe2", name = "海盗头目", side = "foe", hp = 190, attack = 31, defense = 12, crit = 0.15, reach = 1.5, cooldown = 1.6, speed = 1.4,
      tint = { 1, 0.85, 0.55, 1 }, at = { 3.6, 0, 1.2 } },
}

-- A small deterministic generator (a linear congruence), so a battle replays the same from its seed.
function BattleRules.NewRandom(seed)
    local state = seed % 2147483647
    if state <= 0 then state = state + 2147483646 end
    return function()
        state = (state * 48271) % 2147483647
        return state / 2147483647
    end
end

function BattleRules.NewFighter(def)
    local f = {}
    for k, v in pairs(def) do f[k] = v end
    f.maxHp, f.wait, f.dealt, f.taken = def.hp, 0, 0, 0
    return f
end

-- The damage of one blow: attack against defense, ±10 %, a critical blow one and a half times.
function BattleRules.Damage(attacker, defender, random)
    local base = attacker.attack * 100 / (100 + defender.defense)
    local amount = base * (0.9 + 0.2 * random())
    local crit = random() < attacker.crit
    if crit then amount = amount * 1.5 end
    return math.max(1, math.floor(amount + 0.5)), crit
end

function BattleRules.Apply(attacker, defender, amount)
    local dealt = math.min(amount, defender.hp)
    defender.hp = defender.hp - dealt
    attacker.dealt = attacker.dealt + dealt
    defender.taken = defender.taken + dealt
    return defender.hp <= 0
end

-- "won", "lost" or nil while both sides stand.
function BattleRules.Verdict(fighters, elapsed)
    local heroUp, foesUp = false, false
    for _, f in ipairs(fighters) do
        if f.hp > 0 then
            if f.side == "hero" then heroUp = true else foesUp = true end
        end
    end
    if not heroUp then return "lost" end
    if not foesUp then return "won" end
    if elapsed >= BattleRules.timeLimit then return "lost" end
    return nil
end

-- The body of the outcome request (game.BattleOutcome).
function BattleRules.Outcome(fighters, verdict, rounds)
    local o = { won = verdict == "won", rounds = math.max(1, math.min(rounds, 200)), damage_dealt = 0, damage_taken = 0, foes = 0, foes_defeated = 0 }
    for _, f in ipairs(fighters) do
        if f.side == "hero" then
            o.damage_dealt = o.damage_dealt + f.dealt
            o.damage_taken = o.damage_taken + f.taken
        else
            o.foes = o.foes + 1
            if f.hp <= 0 then o.foes_defeated = o.foes_defeated + 1 end
        end
    end
    return o
end
