-- The game server connection. This build has no game server yet: Start only says so.
print("Logic/SocketManager loaded")

SocketManager = {}

function SocketManager.Start()
    print("SocketManager.Start: no game server in this build")
end

function SocketManager.Unload()
    print("SocketManager.Unload")
end

function SocketManager.ReceiveErrorInfo(...)
end
