-- A battle: a small scene under a light with shadows, the player's hero against pirates, a
-- joystick to walk the hero, blows landing on the strike clip's event at the hit moment (sparks, a
-- thump and a rising number), the outcome sent to the game server and its reward shown in the result popup.
-- BattleScene.Start(onFinished) is the one entry point; closing the popup tears everything down,
-- gives every asset back and calls onFinished(result).
require "Logic.Battle.BattleRules"

local pb = require "pb"

BattleScene = {
    -- "idle", "fight", "reporting" (the outcome sent), "reconnecting" (a retry waits for the link), "result"
    phase = "idle",
    -- Screens hidden while the battle shows (the one that started it covers the scene otherwise).
    coverScreens = { "LoginPanel" },
    -- Seconds to wait for the game server's answer before offering a retry.
    replyTimeout = 10,
    seed = 20261224,
}
local this = BattleScene

-- Every asset the battle loads, given back when it closes.
local ASSETS = { "BattleScene", "BattleHud", "DeckhandFigure" }
local FIGURE_SCALE = 1.25

local function find(root, path)
    local t = root.transform:Find(path)
    return t and t.gameObject or nil
end

local function setText(go, value)
    go:GetComponent(typeof(Text)).text = value
end

-- ---- Building ---------------------------------------------------------------------------------

function BattleScene.Start(onFinished)
    if this.phase ~= "idle" then
        print("BattleScene: a battle is already running")
        return false
    end
    this.generation = (this.generation or 0) + 1
    -- Sent with the outcome: a retry after a lost answer is the same battle to the server.
    this.battleId = string.format("%x-%d-%06d", os.time(), this.generation, math.random(0, 999999))
    this.onFinished = onFinished
    this.loaded = {}
    for _, name in ipairs(ASSETS) do
        local asset = App.ResMgr:LoadAsset(name)
        if asset == nil then
            print("BattleScene: the asset " .. name .. " is missing")
            this.Teardown({ verdict = "error", error = "missing " .. name })
            return false
        end
        this.loaded[name] = asset
    end
    this.covered = {}
    for _, name in ipairs(this.coverScreens) do
        local go = GameObject.Find(name)
        if go ~= nil and go.activeSelf then
            go:SetActive(false)
            this.covered[#this.covered + 1] = go
        end
    end

    this.world = GameObject.Instantiate(this.loaded.BattleScene)
    this.world.name = "BattleScene"
    this.hud = GameObject.Instantiate(this.loaded.BattleHud)
    this.hud.name = "BattleHud"
    this.camera = find(this.world, "MainCamera"):GetComponent(typeof(Camera))
    this.spark = find(this.world, "Spark"):GetComponent(typeof(ParticleSystem))
    this.numbers = find(this.hud, "Numbers")
    this.numberProto = find(this.hud, "Numbers/Number")
    this.result = find(this.hud, "Result")

    this.random = BattleRules.NewRandom(this.seed + this.generation)
    this.fighters, this.byKey = {}, {}
    local parent = find(this.world, "Fighters").transform
    for _, def in ipairs(BattleRules.roster) do
        this.fighters[#this.fighters + 1] = this.Spawn(BattleRules.NewFighter(def), parent)
    end
    this.hero = this.fighters[1]
    this.elapsed, this.rounds, this.stick = 0, 0, nil
    this.ShowHealth()

    local stick = find(this.hud, "Stick"):GetComponent(typeof(JoyStick))
    stick:RigisterJoyStickHandler(BattleScene.OnStickBegin, BattleScene.OnStickMove, BattleScene.OnStickEnd)
    Util.AddOnceClick(find(this.hud, "Result/Panel/Close"), BattleScene.OnCloseClick)
    Util.AddOnceClick(find(this.hud, "Result/Panel/Retry"), BattleScene.OnRetryClick)

    SocketManager.AddListener(BattleScene)
    UpdateBeat:Add(BattleScene.Tick)
    this.phase = "fight"
    print("BattleScene.Start")
    return true
end

function BattleScene.Spawn(f, parent)
    local go = GameObject.Instantiate(this.loaded.DeckhandFigure, parent)
    go.name = f.key
    f.go, f.tr = go, go.transform
    f.puppet = go:GetComponent(typeof(Puppet))
    f.renderer = go:GetComponent(typeof(MeshRenderer))
    f.x, f.z = f.at[1], f.at[3]
    f.facing = f.side == "hero" and 1 or -1
    f.motion = "idle"
    Util.SetLocalPosition(f.tr, f.x, 0, f.z)
    Util.SetLocalScale(f.tr, FIGURE_SCALE * f.facing, FIGURE_SCALE, 1)
    local block = PropertyBlock()
    block:SetColor("_Color", Color.New(f.tint[1], f.tint[2], f.tint[3], f.tint[4]))
    f.renderer:SetBlock(block)
    f.puppet.player:SetMix("walk", "attack", 0.1)
    f.puppet.player:SetMix("attack", "idle", 0.15)
    -- A strike is the animator's "Strike" state: its clip's event at the hit moment lands the blow
    -- (AniEvent), the state's authored events (AnimatorEventHandler) call BattleScene.OnAnimatorEvent
    -- with "<cue>:<fighter>", so each figure's events name their own fighter.
    f.animator = go:GetComponent(typeof(Animator))
    go:GetComponent(typeof(AniEvent)):SetAniDelegate(function() BattleScene.OnHitEvent(f) end)
    local events = go:GetComponent(typeof(AnimatorEventHandler)).animatorEventData:GetEventList(AnimatorHash.Of("Base.Strike"))
    for _, e in ipairs(events or {}) do e.msgParams = e.msgParams .. ":" .. f.key end
    this.byKey[f.key] = f
    return f
end

-- ---- The fight, each frame --------------------------------------------------------------------

function BattleScene.Tick(deltaTime)
    local dt = deltaTime or 0
    if this.phase == "reporting" or this.phase == "reconnecting" then
        this.waited = this.waited + dt
        if this.waited >= this.replyTimeout then
            this.Prompt("服务器没有回应", "no reply to the battle outcome in " .. this.replyTimeout .. " s")
        end
        return
    end
    if this.phase ~= "fight" then return end
    local before = this.elapsed
    this.elapsed = this.elapsed + dt
    if math.floor(this.elapsed) > math.floor(before) then this.Probe() end
    for _, f in ipairs(this.fighters) do
        if f.hp > 0 then this.Act(f, dt) end
    end
    setText(find(this.hud, "Top/Round"), string.format("第 %d 回合  %ds", math.max(1, this.rounds), math.max(0, math.floor(BattleRules.timeLimit - this.elapsed))))
    local verdict = BattleRules.Verdict(this.fighters, this.elapsed)
    if verdict ~= nil then this.Finish(verdict) end
end

-- The standing foe of f nearest to it, and how far it is (nil when none stands).
function BattleScene.NearestFoe(f)
    local best, bestD
    for _, o in ipairs(this.fighters) do
        if o.side ~= f.side and o.hp > 0 then
            local d = math.sqrt((o.x - f.x) ^ 2 + (o.z - f.z) ^ 2)
            if bestD == nil or d < bestD then best, bestD = o, d end
        end
    end
    return best, bestD
end

local function play(f, motion)
    if f.motion == motion then return end
    f.motion = motion
    f.puppet:Play(0, motion, true)
end

local function face(f, x)
    local want = x >= f.x and 1 or -1
    if want ~= f.facing then
        f.facing = want
        Util.SetLocalScaleX(f.tr, FIGURE_SCALE * want)
    end
end

-- The hero walks where the stick points and strikes what is in reach; a foe walks to the hero
-- and strikes when it arrives.
function BattleScene.Act(f, dt)
    f.wait = math.max(0, f.wait - dt)
    local target, distance = this.NearestFoe(f)
    if target == nil then return end
    if f.swinging then return end
    local dx, dz = 0, 0
    if f.side == "hero" then
        if this.stick ~= nil then dx, dz = this.stick.x, this.stick.y end
    elseif distance > f.reach * 0.9 then
        dx, dz = (target.x - f.x) / distance, (target.z - f.z) / distance
    end
    if dx ~= 0 or dz ~= 0 then
        f.x = math.max(BattleRules.minX, math.min(BattleRules.maxX, f.x + dx * f.speed * dt))
        f.z = math.max(BattleRules.minZ, math.min(BattleRules.maxZ, f.z + dz * f.speed * dt))
        Util.SetLocalPosition(f.tr, f.x, 0, f.z)
        if dx ~= 0 then face(f, f.x + dx) end
        play(f, "walk")
        return
    end
    if distance <= f.reach and f.wait <= 0 then
        face(f, target.x)
        f.swinging, f.target, f.wait = true, target, f.cooldown
        f.motion = "attack"
        f.animator:FireTrigger("strike")
        if f.side == "hero" then this.rounds = this.rounds + 1 end
        return
    end
    if f.motion == "walk" then play(f, "idle") end
end

-- The events of the figures' "Strike" state: "swing" when it begins sets the skeleton swinging.
function BattleScene.OnAnimatorEvent(param)
    local cue, key = string.match(param or "", "^([^:]*):(.*)$")
    local f = this.byKey and this.byKey[key]
    if f == nil or this.phase ~= "fight" or f.hp <= 0 then return end
    if cue == "swing" then
        f.puppet:Play(0, "attack", false)
        f.puppet:Queue(0, "idle", true, 0)
    end
end

-- The strike clip's event at the hit moment: the blow lands, sparks burst, the thump plays and the
-- number rises.
function BattleScene.OnHitEvent(f)
    f.hits = (f.hits or 0) + 1
    f.swinging = false
    f.motion = "idle"
    local target = f.target
    f.target = nil
    if this.phase ~= "fight" or target == nil or target.hp <= 0 or f.hp <= 0 then return end
    local amount, crit = BattleRules.Damage(f, target, this.random)
    local down = BattleRules.Apply(f, target, amount)
    Util.SetPosition(this.spark.transform, target.x, 1.3, target.z - 0.2)
    this.spark:Emit(crit and 40 or 22)
    SoundManager.Instance:PlayAudio("hit")
    this.ShowNumber(target, amount, crit)
    if down then this.Defeat(target) end
    this.ShowHealth()
end

-- The number rises from the fighter's head on the HUD and fades.
function BattleScene.ShowNumber(target, amount, crit)
    local go = GameObject.Instantiate(this.numberProto, this.numbers.transform)
    go:SetActive(true)
    local label = go:GetComponent(typeof(Text))
    label.text = (crit and "暴击 " or "") .. tostring(amount)
    if target.side == "hero" then label.color = Color.New(1, 0.45, 0.4, 1) end
    local p = this.camera:WorldToScreen(Vector3.New(target.x, 2.2, target.z))
    Util.SetPosition(go.transform, p.x, p.y, 0)
    local x, y, z = Util.GetLocalPosition(go.transform)
    GlideShortcuts.GlideLocalPosition(go.transform, { x = x, y = y + 90, z = z }, 0.8)
    GlideShortcuts.GlideAlpha(label, 0, 0.8):Eased(EaseCurve.QuadIn):WhenDone(function()
        if not IsNull(go) then GameObject.Destroy(go) end
    end)
end

function BattleScene.Defeat(f)
    f.swinging = false
    f.puppet:ClearTracks()
    f.puppet.timeScale = 0
    local block = PropertyBlock()
    block:SetColor("_Color", Color.New(0.45, 0.45, 0.5, 1))
    f.renderer:SetBlock(block)
    GlideShortcuts.GlideLocalEulerAngles(f.tr, { x = 0, y = 0, z = 80 * f.facing }, 0.35)
    print("BattleScene: " .. f.name .. " is down")
end

function BattleScene.ShowHealth()
    local foes = {}
    for _, f in ipairs(this.fighters) do
        if f.side == "foe" then foes[#foes + 1] = string.format("%s %d/%d", f.name, f.hp, f.maxHp) end
    end
    setText(find(this.hud, "Top/Hero"), string.format("%s %d/%d", this.hero.name, this.hero.hp, this.hero.maxHp))
    setText(find(this.hud, "Top/Foes"), table.concat(foes, "   "))
end

-- Once a second: where on the screen the hero's shadow falls (a point of the body at 0.9 units
-- carried along the light to the ground) and a piece of lit ground beside it, for the windowed check.
local LIGHT_RUN = { 0.6, -0.5 }   -- ground offset (x, z) per unit of height, the light's direction

function BattleScene.Probe()
    local h = this.hero
    local s = this.camera:WorldToScreen(Vector3.New(h.x + LIGHT_RUN[1] * 0.9, 0, h.z + LIGHT_RUN[2] * 0.9))
    local l = this.camera:WorldToScreen(Vector3.New(h.x - 1.6, 0, h.z - 1.2))
    print(string.format("Battle probe: shadow=%d,%d lit=%d,%d screen=%dx%d", math.floor(s.x), math.floor(s.y), math.floor(l.x), math.floor(l.y), Screen.width, Screen.height))
end

-- ---- The joystick -----------------------------------------------------------------------------

function BattleScene.OnStickBegin(stick, args) this.OnStickMove(stick, args) end

function BattleScene.OnStickMove(stick, args)
    local d = args.dir
    if d.x == 0 and d.y == 0 then this.stick = nil else this.stick = { x = d.x, y = d.y } end
end

function BattleScene.OnStickEnd(stick, args) this.stick = nil end

-- ---- The outcome and the reward ---------------------------------------------------------------

function BattleScene.Finish(verdict)
    this.verdict = verdict
    this.outcome = BattleRules.Outcome(this.fighters, verdict, this.rounds)
    this.outcome.battle_id = this.battleId
    for _, f in ipairs(this.fighters) do
        if f.hp > 0 then f.puppet:Play(0, "idle", true) end
    end
    print("BattleScene: " .. verdict .. " in " .. this.outcome.rounds .. " rounds")
    this.Send()
end

function BattleScene.Send()
    this.phase, this.waited = "reporting", 0
    this.result:SetActive(false)
    local client = SocketManager.client
    if SocketManager.state ~= "online" or client == nil or not client:IsConnected() then
        this.Prompt("未连接到服务器", "not online (" .. tostring(SocketManager.state) .. ")")
        return
    end
    local generation = this.generation
    local buffer = ByteBuffer.New()
    buffer:WriteBuffer(pb.encode("game.BattleOutcome", this.outcome))
    client:SendMessageWithCallBack(pb.enum("game.MessageId", "MSG_BATTLE_RESULT"), pb.enum("game.MessageId", "MSG_BATTLE_RESULT_REPLY"), buffer, function(reply)
        if generation ~= this.generation or this.phase ~= "reporting" then return end
        local ok, reward = pcall(pb.decode, "game.BattleReward", reply:DataByte())
        if not ok or reward == nil or reward.coins == nil then
            -- The decoder's message without the position of this call, which says nothing.
            local why = ok and "no coins in it" or tostring(reward):gsub("^[^:]+:%d+: ", "")
            this.Prompt("战报回复有误", "the reward does not decode: " .. why)
            return
        end
        this.ShowReward(reward)
    end)
end

function BattleScene.ShowReward(reward)
    this.phase, this.reward = "result", reward
    print(string.format("BattleScene: reward %d coins %d experience", reward.coins or 0, reward.experience or 0))
    this.result:SetActive(true)
    find(this.hud, "Result/Panel/Retry"):SetActive(false)
    Util.SetLocalPositionX(find(this.hud, "Result/Panel/Close").transform, 0)
    setText(find(this.hud, "Result/Panel/Title"), this.verdict == "won" and "胜 利" or "战 败")
    setText(find(this.hud, "Result/Panel/Detail"), string.format(
        "金币 +%d    经验 +%d\n击败 %d/%d  ·  造成伤害 %d  ·  承受伤害 %d\n累计金币 %d  ·  战斗 %d 场",
        reward.coins or 0, reward.experience or 0, this.outcome.foes_defeated, this.outcome.foes,
        this.outcome.damage_dealt, this.outcome.damage_taken, reward.total_coins or 0, reward.battles or 0))
    local panel = find(this.hud, "Result/Panel")
    Util.SetLocalScale(panel.transform, 0.7, 0.7, 1)
    Util.DoLocalScale(panel.transform, 1, 1, 1, 0.25)
end

-- The outcome did not reach the server or its answer was unusable: say so, log why, and offer a
-- retry or the way back (the battle's figures are kept for the retry).
function BattleScene.Prompt(title, cause)
    print("BattleScene: the outcome was not delivered: " .. cause)
    this.phase, this.lastError = "result", cause
    this.result:SetActive(true)
    local retry = find(this.hud, "Result/Panel/Retry")
    retry:SetActive(true)
    Util.SetLocalPositionX(find(this.hud, "Result/Panel/Close").transform, 100)
    setText(find(this.hud, "Result/Panel/Title"), title)
    setText(find(this.hud, "Result/Panel/Detail"), "战斗结果尚未送达服务器，奖励暂未领取。\n可以重试，或返回。")
end

-- A retry without a link first brings the link back; the outcome goes out once it is online.
function BattleScene.OnRetryClick()
    SoundManager.Instance:PlayAudio("click")
    if SocketManager.state == "online" then
        this.Send()
        return
    end
    if SocketManager.state == "offline" then SocketManager.Retry() end
    this.phase, this.waited = "reconnecting", 0
    this.result:SetActive(false)
end

function BattleScene.OnCloseClick()
    SoundManager.Instance:PlayAudio("click")
    this.Close()
end

-- SocketManager listener: a refusal of the outcome, or the link lost while waiting for the answer.
function BattleScene.OnNetError(info)
    if this.phase ~= "reporting" then return end
    if info.message_id == pb.enum("game.MessageId", "MSG_BATTLE_RESULT") then
        this.Prompt("服务器拒绝了战报", "refused: " .. tostring(info.code) .. " " .. tostring(info.text))
    end
end

function BattleScene.OnNetState(state, text)
    if this.phase == "reconnecting" then
        if state == "online" then this.Send() elseif state == "offline" then this.Prompt("无法连接服务器", "reconnection failed " .. tostring(text)) end
        return
    end
    if this.phase == "reporting" and state ~= "online" and state ~= "loggingIn" then
        this.Prompt("与服务器的连接断开", "connection " .. state .. " " .. tostring(text))
    end
end

-- ---- Closing ----------------------------------------------------------------------------------

function BattleScene.Close()
    if this.phase == "idle" then return end
    local result = { verdict = this.verdict, outcome = this.outcome, reward = this.reward, error = this.reward == nil and this.lastError or nil }
    this.Teardown(result)
end

function BattleScene.Teardown(result)
    UpdateBeat:Remove(BattleScene.Tick)
    SocketManager.RemoveListener(BattleScene)
    for _, go in ipairs({ this.world, this.hud }) do
        if go ~= nil and not IsNull(go) then GameObject.Destroy(go) end
    end
    for name in pairs(this.loaded or {}) do App.ResMgr:UnLoadAsset(name) end
    for _, go in ipairs(this.covered or {}) do
        if not IsNull(go) then go:SetActive(true) end
    end
    this.world, this.hud, this.loaded, this.covered, this.fighters, this.hero, this.byKey = nil, nil, nil, nil, nil, nil, nil
    this.camera, this.spark, this.numbers, this.numberProto, this.result, this.stick = nil, nil, nil, nil, nil, nil
    this.verdict, this.outcome, this.reward, this.lastError = nil, nil, nil, nil
    this.phase = "idle"
    this.generation = this.generation + 1
    print("BattleScene: closed")
    local done = this.onFinished
    this.onFinished = nil
    if done ~= nil then
        local ok, err = pcall(done, result)
        if not ok then print("BattleScene: onFinished failed: " .. tostring(err)) end
    end
end
