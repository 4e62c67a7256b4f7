-- A bot: plays the sample game the way a player would, through the game's own scripts, in a loop:
-- the channel login, the game server's login, the city, then chat lines and battles for as long
-- as the fleet runs. Started by `quaysong --bots N` (docs/bots.md) once Game.Initialize has run,
-- as a task with the bot's name and number. A step that does not happen in time is logged as an
-- error (the bot counts as failed in the report) and the bot goes back to the city and on, so a
-- slow server keeps its load; a bot that cannot get back online ends.

-- Seconds a step may take before the bot gives up on it.
local LOGIN_TIMEOUT = 30
local CHAT_TIMEOUT = 10
local BATTLE_TIMEOUT = 120
-- Seconds between a bot's actions (spread a little so bots do not act in step).
local PAUSE_MIN, PAUSE_MAX = 0.5, 1.5
-- Every how many chat lines a battle is fought.
local CHATS_PER_BATTLE = 3

local STEP = 0.1

local function waitFor(condition, seconds, what)
    local waited = 0
    while not condition() do
        if waited >= seconds then error(string.format("%s did not happen within %d s (connection %s)", what, seconds, tostring(SocketManager.state)), 2) end
        WaitSeconds(STEP)
        waited = waited + STEP
    end
end

local function pause()
    WaitSeconds(PAUSE_MIN + math.random() * (PAUSE_MAX - PAUSE_MIN))
end

local function logIn()
    waitFor(function() return LoginPanel.IsOpen() end, LOGIN_TIMEOUT, "the login panel")
    LoginPanel.OnStartClick()
    waitFor(function() return SocketManager.state == "online" end, LOGIN_TIMEOUT, "the game server login")
    LoginPanel.OnStartClick()
    waitFor(function() return CityPanel.IsOpen() end, LOGIN_TIMEOUT, "the city")
end

-- A chat line goes out and comes back from the server to every client, this one too.
local function chat(name, n)
    local text = string.format("%s says hello #%d [#smile]", name, n)
    local echoed = false
    local listener = { OnChat = function(message) if message.text == text then echoed = true end end }
    SocketManager.AddListener(listener)
    local ok, err = pcall(function()
        waitFor(function() return SocketManager.SendChat(text) end, CHAT_TIMEOUT, "sending a chat line")
        waitFor(function() return echoed end, CHAT_TIMEOUT, "the chat line's broadcast")
    end)
    SocketManager.RemoveListener(listener)
    if not ok then error(err, 0) end
end

-- Walks the hero at the nearest standing foe, as a player holding the stick would.
local function steer()
    local hero = BattleScene.hero
    if hero == nil or BattleScene.fighters == nil then return end
    local best, bestD = BattleScene.NearestFoe(hero)
    if best == nil or bestD <= hero.reach * 0.8 then
        BattleScene.stick = nil
    else
        BattleScene.stick = { x = (best.x - hero.x) / bestD, y = (best.z - hero.z) / bestD }
    end
end

local function battle()
    CityPanel.OnBattleClick()
    waitFor(function() return BattleScene.phase ~= "idle" end, 5, "the battle's start")
    waitFor(function()
        if BattleScene.phase == "fight" then steer() end
        return BattleScene.phase == "result"
    end, BATTLE_TIMEOUT, "the battle's result")
    local reward, cause = BattleScene.reward, BattleScene.lastError
    BattleScene.OnCloseClick()
    waitFor(function() return BattleScene.phase == "idle" and CityPanel.IsOpen() end, 5, "the way back to the city")
    if reward == nil then error("the battle's outcome was not delivered: " .. tostring(cause), 0) end
end

-- After a failed step: close what is open and get the link back, or give up.
local function recover()
    if BattleScene.phase ~= "idle" then BattleScene.OnCloseClick() end
    if SocketManager.state == "offline" then SocketManager.Retry() end
    waitFor(function() return SocketManager.state == "online" and CityPanel.IsOpen() end, LOGIN_TIMEOUT, "getting back online in the city")
end

local function attempt(name, what, step, ...)
    local ok, err = pcall(step, ...)
    if ok then return end
    Debug.LogError(string.format("%s: %s failed: %s", name, what, tostring(err)))
    recover()
end

return function(name, index)
    math.randomseed(index * 7919 + 17)
    logIn()
    print(name .. " is in the city")
    local chats = 0
    while true do
        pause()
        chats = chats + 1
        attempt(name, "a chat line", chat, name, chats)
        if chats % CHATS_PER_BATTLE == 0 then
            pause()
            attempt(name, "a battle", battle)
        end
    end
end
