-- The first screen after the update: the title, what the update brought (the event banner), and
-- the login button. With SDK login on the button signs in through the channel SDK; otherwise it
-- enters as a guest. After the login the game server connection starts (SocketManager); its
-- state shows in the status line, and the retry button shows when the connection is lost for
-- good. Once the server let us in, the button enters the main city.

LoginPanel = {}
local this = LoginPanel

local ASSET = "LoginPanel"

local function find(path)
    return Util.Child(this.gameObject, path)
end

local function text(path)
    return Util.Get(this.gameObject, path, typeof(Text))
end

function LoginPanel.Open()
    if this.gameObject ~= nil and not IsNull(this.gameObject) then return end
    local template = App.ResMgr:LoadAsset(ASSET)
    if template == nil then
        print("LoginPanel: the template " .. ASSET .. " is missing")
        return
    end
    local go = GameObject.Instantiate(template)
    -- The object's name is the script table LuaBehaviour calls.
    go.name = ASSET
    go:AddComponent(typeof(LuaBehaviour))
end

function LoginPanel.IsOpen()
    return this.gameObject ~= nil and not IsNull(this.gameObject)
end

function LoginPanel.Close()
    SocketManager.RemoveListener(LoginPanel)
    if this.gameObject ~= nil and not IsNull(this.gameObject) then
        GameObject.Destroy(this.gameObject)
    end
    this.gameObject = nil
end

function LoginPanel.Awake(obj)
    this.gameObject = obj
    this.transform = obj.transform
    this.behaviour = obj:GetComponent(typeof(LuaBehaviour))
    this.welcome = text("Panel/Welcome")
    this.buttonText = text("Panel/StartButton/Text")
    this.version = text("Version")
    this.loggedIn = false

    this.version.text = "资源版本 " .. tostring(App.VersionMgr:GetLocalVersion())
    this.welcome.text = "欢迎来到琴港"
    this.buttonText.text = AppConst.isSDKLogin and "登 录" or "进入游戏"
    Util.AddClick(find("Panel/StartButton"), LoginPanel.OnStartClick)
    Util.AddClick(find("RestartButton"), function() Game.Restart() end)
    Util.AddClick(find("SettingsButton"), function()
        SoundManager.Instance:PlayAudio("click")
        SettingsPopup.Open()
    end)
    this.behaviour:AddClick(find("ShowcaseButton"), function()
        SoundManager.Instance:PlayAudio("click")
        ShowcasePanel.Open()
    end)
    SoundManager.Instance:PlayMusic("bgm_login")
    this.status = text("Network/Status")
    this.retry = find("Network/Retry")
    Util.AddOnceClick(this.retry, function() SocketManager.Retry() end)
    SocketManager.AddListener(LoginPanel)
    LoginPanel.ShowEvent()
    LoginPanel.ShowAvatar()
    LoginPanel.PlayEntrance()
    print("LoginPanel.Awake")
end

-- The entrance: the panel rises into place, the title fades in and the avatar grows to its size,
-- all as the helper library's tween shorthands (glides bound to their objects, gone with them).
local RISE, RISE_TIME = 40, 0.25

function LoginPanel.PlayEntrance()
    local panel = find("Panel")
    if panel ~= nil then
        local x, y, z = Util.GetLocalPosition(panel.transform)
        Util.SetLocalPositionY(panel.transform, y - RISE)
        Util.DoLocalMove(panel.transform, x, y, z, RISE_TIME)
    end
    local title = Util.Get(this.gameObject, "Title", typeof(Image))
    if title ~= nil then Util.DoColor_Alpha(title, 0, 1, 0.4) end
    local avatar = find("Panel/Avatar")
    if avatar ~= nil then
        Util.SetLocalScale(avatar.transform, 0.6, 0.6, 1)
        Util.DoLocalScale(avatar.transform, 1, 1, 1, 0.3)
    end
end

function LoginPanel.ShowAvatar()
    Panels.ShowAvatar(this.gameObject, "Panel/Avatar")
end

function LoginPanel.Start()
    print("LoginPanel.Start")
end

-- The event banner and notice come with the update; a package without them shows no event.
function LoginPanel.ShowEvent()
    local resources = App.ResMgr
    if not resources:HaveAsset("event_banner") then return end
    local banner = resources:LoadAsset("event_banner")
    local raw = find("Event/Banner"):GetComponent(typeof(TextureImage))
    if banner ~= nil then
        raw.texture = banner
        raw.color = Color.New(1, 1, 1, 1)
    end
    if resources:HaveAsset("notice") then
        local notice = resources:LoadAsset("notice")
        if notice ~= nil then text("Event/Notice").text = notice.text end
        resources:UnLoadAsset("notice")
    end
    find("Event"):SetActive(true)
end

function LoginPanel.OnStartClick(go)
    SoundManager.Instance:PlayAudio("click")
    if this.loggedIn then
        if SocketManager.state == "online" then
            LoginPanel.Close()
            CityPanel.Open(this.who)
        elseif SocketManager.state == "offline" then
            SocketManager.Retry()
        end
        return
    end
    if not AppConst.isSDKLogin then
        LoginPanel.LoggedIn("游客", "guest" .. tostring(math.random(100000, 999999)), "")
        return
    end
    this.welcome.text = "正在登录…"
    this.loggingIn = true
    local sdk = SDKManager.Instance
    sdk.onLoginCallback = LoginPanel.OnSdkLogin
    sdk:Login()
end

-- "1#<user id>#sign#<token>" on success, anything else on failure.
function LoginPanel.OnSdkLogin(data)
    if this.gameObject == nil or IsNull(this.gameObject) then return end
    local ok, rest = string.match(data or "", "^(%d)#(.*)$")
    this.loggingIn = false
    if ok ~= "1" then
        this.welcome.text = "登录失败，请重试"
        return
    end
    local userId, token = string.match(rest, "^(.-)#sign#(.*)$")
    userId = userId or rest
    -- The name the player typed is the one the game shows; the id is the account.
    local name = SDKManager.Instance.UserName
    if name == nil or name == "" then name = userId end
    LoginPanel.LoggedIn(name, userId, token or "")
end

-- The framework's tip for a channel answer that is no login (cancelled, failed): the panel shows
-- it and the button tries again.
function LoginPanel.ShowTip(line)
    if not LoginPanel.IsOpen() then return end
    this.loggingIn = false
    if this.loggedIn then
        this.status.text = line
        return
    end
    this.welcome.text = line .. "\n请重试"
    this.buttonText.text = AppConst.isSDKLogin and "登 录" or "进入游戏"
end

-- The channel login is done: show it, and connect to the game server with its account and token.
function LoginPanel.LoggedIn(who, account, token)
    this.loggedIn = true
    this.account = account
    this.who = who
    this.welcome.text = "登录成功\n" .. who
    this.buttonText.text = "进入游戏"
    print("LoginPanel: logged in as " .. who)
    SocketManager.Connect(account, token, who)
end

-- ---- The game server connection (SocketManager's listener) ----

local STATES = {
    idle = "未连接",
    connecting = "正在连接服务器…",
    loggingIn = "正在进入服务器…",
    online = "已连接",
    reconnecting = "连接中断，正在重连…",
    offline = "未连接",
}

function LoginPanel.StateText(state)
    return STATES[state] or tostring(state)
end

function LoginPanel.OnNetState(state, detail)
    if this.gameObject == nil or IsNull(this.gameObject) then return end
    local line = STATES[state] or state
    if detail ~= nil and detail ~= "" then line = line .. " " .. detail end
    this.status.text = line
    -- Without a configured server there is nothing to retry.
    this.retry:SetActive(state == "offline" and this.loggedIn and SocketManager.client ~= nil)
end

function LoginPanel.OnGameLogin(reply)
    if this.gameObject == nil or IsNull(this.gameObject) then return end
    this.welcome.text = "登录成功\n" .. tostring(this.who) .. "\n在线 " .. tostring(reply.online) .. " 人"
end

-- A refused game login (or another error the server sends) shows on the status line; the
-- connection's retry stays.
function LoginPanel.OnNetError(info)
    if this.gameObject == nil or IsNull(this.gameObject) then return end
    if info.text ~= nil and info.text ~= "" then this.status.text = "（" .. info.text .. "）" end
end
