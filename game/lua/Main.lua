-- The scripts' main entry. The framework runs this file and then Main() once per Lua state;
-- after it come "Logic/Game", "Logic/SocketManager", SocketManager.Start and Game.Initialize.

function Main()
    print("Main: scripts started, resources " .. tostring(App.VersionMgr:GetLocalVersion()))
end
