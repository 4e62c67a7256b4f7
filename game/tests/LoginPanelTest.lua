-- A script test of the sample game: it runs in the game's own Lua state once Game.Initialize has
-- run, as a task, so it can wait and look at what the scripts built. Returning passes (exit code
-- 0); an error fails (exit code 1, the error logged with its file and line).
--   bash scripts/play.sh --headless --unattended --channel-sdk-init-delay 0 --content-rate 0 \
--     --script-test game/tests/LoginPanelTest.lua
local function check(condition, what)
    if not condition then error("check failed: " .. what, 2) end
end

return function()
    check(LoginPanel.IsOpen(), "the login panel is open after Game.Initialize")
    check(Game.initializeCount == 1, "Game.Initialize ran once")
    WaitSeconds(0.5)
    local panel = GameObject.Find("LoginPanel")
    check(panel ~= nil, "the panel's object is named after its script table")
    check(panel.transform:Find("Panel/StartButton") ~= nil, "the start button is there")

    SettingsPopup.Open()
    WaitSeconds(0.2)
    check(GameObject.Find("SettingsPopup") ~= nil, "the settings popup opens")
    SettingsPopup.Close()
end
