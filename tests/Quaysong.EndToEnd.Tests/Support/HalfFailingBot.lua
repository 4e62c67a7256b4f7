-- Bot 0 fails once the scripts have started; the others log in and chat until stopped.
return function(name, index)
    if index == 0 then
        WaitSeconds(0.2)
        error("bot 0 gives up on purpose")
    end
    for _ = 1, 300 do
        if LoginPanel.IsOpen() then break end
        WaitSeconds(0.1)
    end
    LoginPanel.OnStartClick()
    while SocketManager.state ~= "online" do WaitSeconds(0.1) end
    while true do
        SocketManager.SendChat(name .. " is still here")
        WaitSeconds(0.5)
    end
end
