-- The account's side of the session: a logout (from the city's button or the channel's account
-- menu, also after an account switch) closes the game screens, leaves the game server and goes back
-- to the login panel. The player's settings stay as they are.

LoginManager = {}

function LoginManager.LogOut()
    print("LoginManager.LogOut")
    SettingsPopup.Close()
    ShowcasePanel.Close()
    CityPanel.Close()
    if BattleScene ~= nil then BattleScene.Close() end
    HeroesPanel.Close()
    SocketManager.Disconnect()
    LoginPanel.Open()
end
