-- The game's side of the application: its start after the update screen, and what the
-- framework reports about the application (focus, pause, quit).
print("Logic/Game loaded")

require "Logic.Panels"
require "Logic.Texts"
require "Logic.LoginPanel"
require "Logic.CityPanel"
require "Logic.PopupTipPanel"
require "Logic.LoginManager"
require "Logic.SettingsPopup"
require "Logic.ShowcasePanel"
require "Logic.Heroes.HeroTexts"
require "Logic.Heroes.HeroData"
require "Logic.Heroes.HeroDetail"
require "Logic.Heroes.HeroesPanel"

Game = {
    -- How often Initialize ran in this Lua state (a restart starts a new state at 0).
    initializeCount = 0,
}

function Game.Initialize()
    Game.initializeCount = Game.initializeCount + 1
    print("Game.Initialize")
    Game.RestoreSound()
    LoginPanel.Open()
end

-- The sound manager keeps its switches itself; the volumes the player chose are the game's to restore.
function Game.RestoreSound()
    local sound = SoundManager.Instance
    sound.MusicVolume = PrefsStore.GetFloat("MusicVolumeKey", 1)
    sound.AduioVolume = PrefsStore.GetFloat("AudioVolumeKey", 1)
end

function Game.OnApplicationFocus(hasFocus)
end

function Game.OnApplicationPause(paused)
end

function Game.OnApplicationQuit()
    print("Game.OnApplicationQuit")
end

-- Tears the scripting side down and runs the start-up road again: a new update check, the
-- global resources and a fresh Lua state.
function Game.Restart()
    print("Game.Restart")
    LoginPanel.Close()
    CityPanel.Close()
    if BattleScene ~= nil then BattleScene.Close() end
    App.Instance:ReStart()
end

-- Messages that framework code addresses to the scripts (App.CallLuaMessage).
Network = {}

function Network.OnLuaMessage(msgID, data)
    print("Network.OnLuaMessage " .. tostring(msgID))
end
