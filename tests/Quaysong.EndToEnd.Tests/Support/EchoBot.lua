-- A second player for chat tests: logs in like a player, says "在线" once it listens, and answers
-- every other player's chat line with "回声：" and the line, until the test stops it.
local function waitFor(condition, what)
    for _ = 1, 300 do
        if condition() then return end
        WaitSeconds(0.1)
    end
    error(what .. " did not happen in time (connection " .. tostring(SocketManager.state) .. ")")
end

return function(name, index)
    waitFor(function() return LoginPanel.IsOpen() end, "the login panel")
    LoginPanel.OnStartClick()
    waitFor(function() return SocketManager.state == "online" end, "the game server login")
    LoginPanel.OnStartClick()
    waitFor(function() return CityPanel.IsOpen() end, "the city")
    local heard = {}
    SocketManager.AddListener({ OnChat = function(m)
        if m.from_nickname ~= name then heard[#heard + 1] = m.text end
    end })
    -- Says so once it listens, so a test knows when to speak.
    SocketManager.SendChat("在线")
    while true do
        while #heard > 0 do
            SocketManager.SendChat("回声：" .. table.remove(heard, 1))
        end
        WaitSeconds(0.1)
    end
end
