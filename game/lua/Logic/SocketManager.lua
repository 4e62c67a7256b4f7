-- The game server connection: connect after the channel login, log in on the game server,
-- heartbeats on a timer, the pushes (chat, notice), and reconnection after a loss. The
-- framework calls the functions named On*/Receive* (module "SocketManager"); the screens
-- listen through SocketManager.AddListener and send through SocketManager.Request.
print("Logic/SocketManager loaded")

local pb = require "pb"

SocketManager = {
    -- Seconds between heartbeats, and how many may go unanswered before the link counts as lost.
    heartbeatInterval = 5,
    missedHeartbeats = 3,
    -- Automatic reconnection attempts after a loss, and the wait before each (seconds, doubled each time).
    autoReconnects = 3,
    reconnectDelay = 1,
    -- "idle", "connecting", "loggingIn", "online", "reconnecting", "offline"
    state = "idle",
}
local this = SocketManager

local listeners = {}
local pushHandlers = {}

-- Message ids by name, from the game's schema (game.MessageId).
local function id(name)
    return pb.enum("game.MessageId", name)
end

local function emit(event, ...)
    for _, l in ipairs(listeners) do
        local f = l[event]
        if f ~= nil then
            local ok, err = pcall(f, ...)
            if not ok then print("SocketManager: listener " .. event .. " failed: " .. tostring(err)) end
        end
    end
end

local function setState(state, text)
    this.state = state
    print("SocketManager: " .. state .. (text and text ~= "" and (" - " .. text) or ""))
    emit("OnNetState", state, text or "")
end

-- A listener is a table with any of OnNetState(state, text), OnGameLogin(reply), OnChat(message),
-- OnNotice(notice), OnNetError(info).
function SocketManager.AddListener(listener)
    for _, l in ipairs(listeners) do if l == listener then return end end
    listeners[#listeners + 1] = listener
end

function SocketManager.RemoveListener(listener)
    for i, l in ipairs(listeners) do
        if l == listener then table.remove(listeners, i) return end
    end
end

-- A push handler for a message id name; registered again on every connection.
function SocketManager.OnPush(name, messageType, handler)
    pushHandlers[id(name)] = { type = messageType, handler = handler }
    if this.client ~= nil and this.client:IsConnected() then this.RegisterPush(id(name)) end
end

function SocketManager.RegisterPush(msgId)
    local entry = pushHandlers[msgId]
    this.client:RegistNetMessage(msgId, function(buffer)
        entry.handler(pb.decode(entry.type, buffer:DataByte()))
    end)
end

-- Sends a request and calls back with the decoded reply (failures arrive as OnNetError).
function SocketManager.Request(name, messageType, body, replyName, replyType, callback)
    if this.client == nil or not this.client:IsConnected() then
        print("SocketManager: not connected, " .. name .. " not sent")
        return false
    end
    local buffer = ByteBuffer.New()
    buffer:WriteBuffer(pb.encode(messageType, body or {}))
    this.client:SendMessageWithCallBack(id(name), id(replyName), buffer, function(reply)
        if callback ~= nil then callback(pb.decode(replyType, reply:DataByte())) end
    end)
    return true
end

-- Chat needs the game server's login: before it the server would refuse the line.
function SocketManager.SendChat(text)
    if this.state ~= "online" then return false end
    return this.Request("MSG_CHAT_SEND", "game.ChatSend", { text = text }, "MSG_CHAT_SEND_REPLY", "game.ChatSendResponse")
end

-- ---- Start and the login ------------------------------------------------------------------

function SocketManager.Start()
    this.host = NetworkManager.GameServerHost
    this.port = NetworkManager.GameServerPort
    if this.host == "" then
        print("SocketManager.Start: no game server configured")
    else
        print("SocketManager.Start: game server " .. this.host .. ":" .. tostring(this.port))
    end
    UpdateBeat:Add(SocketManager.Tick)
    this.OnPush("MSG_CHAT_MESSAGE", "game.ChatMessage", function(m) emit("OnChat", m) end)
    this.OnPush("MSG_NOTICE", "game.Notice", function(n) emit("OnNotice", n) end)
end

function SocketManager.Unload()
    print("SocketManager.Unload")
    UpdateBeat:Remove(SocketManager.Tick)
    if this.client ~= nil then this.client:Close() end
    this.client = nil
    listeners = {}
end

-- Connects with the channel login: account and token as the SDK answered them.
function SocketManager.Connect(account, token, nickname)
    this.account, this.token, this.nickname = account, token or "", nickname or ""
    if this.host == nil or this.host == "" then
        setState("offline", "没有配置游戏服务器")
        return
    end
    if this.client == nil then this.client = App.NetWorkMgr:AddSocket(this.host, this.port) end
    this.kicked = false
    this.attempts = 0
    setState("connecting", this.host .. ":" .. tostring(this.port))
    this.client:TryConnect()
end

-- Leaves the game server (a logout): the link closes without a reconnection; Connect starts again.
function SocketManager.Disconnect()
    this.waitReconnect = nil
    this.attempts = 0
    if this.client ~= nil then this.client:Close() end
    AppConst.UserId, AppConst.Token = 0, 0
    if this.state ~= "idle" then setState("idle", "") end
end

-- The retry prompt's button: one more attempt, the counter of automatic attempts starts again.
function SocketManager.Retry()
    if this.client == nil then return end
    this.kicked = false
    this.attempts = 0
    this.waitReconnect = nil
    setState("reconnecting", "")
    this.client:TryReconnect()
end

local function login()
    for msgId in pairs(pushHandlers) do this.RegisterPush(msgId) end
    this.sinceBeat, this.unanswered = 0, 0
    setState("loggingIn", this.account)
    this.Request("MSG_LOGIN", "game.LoginRequest", { account = this.account, token = this.token, nickname = this.nickname },
        "MSG_LOGIN_REPLY", "game.LoginResponse", function(reply)
            AppConst.UserId = reply.user_id
            AppConst.Token = reply.session_token
            this.attempts = 0
            setState("online", reply.nickname)
            emit("OnGameLogin", reply)
        end)
end

-- ---- What the framework reports -------------------------------------------------------------

function SocketManager.OnConnect(client)
    login()
end

function SocketManager.OnReconnect(client)
    login()
end

function SocketManager.OnConnectFail(client)
    setState("offline", "连接失败")
end

function SocketManager.OnReconnectFail(client)
    this.ScheduleReconnect()
end

function SocketManager.OnDisconnect(client)
    AppConst.UserId, AppConst.Token = 0, 0
    if this.kicked then
        setState("offline", "账号在别处登录")
        return
    end
    this.ScheduleReconnect()
end

-- After a loss: a few automatic attempts with a growing wait, then the retry prompt.
function SocketManager.ScheduleReconnect()
    this.attempts = (this.attempts or 0) + 1
    if this.attempts > this.autoReconnects then
        setState("offline", "连接已断开")
        return
    end
    this.waitReconnect = this.reconnectDelay * (2 ^ (this.attempts - 1))
    setState("reconnecting", "第 " .. this.attempts .. " 次")
end

function SocketManager.ReceiveClientHeartBeat(client, buffer)
    this.unanswered = 0
end

function SocketManager.ReceiveErrorInfo(client, buffer)
    local ok, info = pcall(pb.decode, "game.ErrorInfo", buffer:DataByte())
    if not ok or info == nil then info = { code = "ERROR_NONE", text = "" } end
    print("SocketManager.ReceiveErrorInfo " .. tostring(info.code) .. " " .. tostring(info.text))
    if info.code == "ERROR_LOGGED_IN_ELSEWHERE" then this.kicked = true end
    emit("OnNetError", info)
end

-- ---- Timers (every frame) ---------------------------------------------------------------------

function SocketManager.Tick(deltaTime, unscaledDeltaTime)
    local dt = unscaledDeltaTime or deltaTime or 0
    if this.waitReconnect ~= nil then
        this.waitReconnect = this.waitReconnect - dt
        if this.waitReconnect <= 0 then
            this.waitReconnect = nil
            this.client:TryReconnect()
        end
    end
    if this.state ~= "online" and this.state ~= "loggingIn" then return end
    this.sinceBeat = (this.sinceBeat or 0) + dt
    if this.sinceBeat < this.heartbeatInterval then return end
    this.sinceBeat = 0
    if this.unanswered >= this.missedHeartbeats then
        print("SocketManager: " .. this.unanswered .. " heartbeats unanswered, the link is lost")
        this.unanswered = 0
        this.client:Disconnect()
        return
    end
    this.unanswered = this.unanswered + 1
    this.client:SendHeartBeat()
end
