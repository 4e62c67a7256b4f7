-- The first screen after the update: the title, what the update brought (the event banner), and
-- the login button. With SDK login on the button signs in through the channel SDK; otherwise it
-- enters as a guest.

LoginPanel = {}
local this = LoginPanel

local ASSET = "LoginPanel"

local function find(path)
    local t = this.transform:Find(path)
    return t and t.gameObject or nil
end

local function text(path)
    return find(path):GetComponent(typeof(Text))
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

function LoginPanel.Close()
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
    this.behaviour:AddClick(find("Panel/StartButton"), LoginPanel.OnStartClick)
    this.behaviour:AddClick(find("RestartButton"), function() Game.Restart() end)
    this.behaviour:AddClick(find("SettingsButton"), function()
        SoundManager.Instance:PlayAudio("click")
        SettingsPopup.Open()
    end)
    SoundManager.Instance:PlayMusic("bgm_login")
    LoginPanel.ShowEvent()
    print("LoginPanel.Awake")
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
        this.welcome.text = "游戏服务器尚未开放\n敬请期待"
        return
    end
    if not AppConst.isSDKLogin then
        LoginPanel.LoggedIn("游客")
        return
    end
    this.welcome.text = "正在登录…"
    local sdk = SDKManager.Instance
    sdk.onLoginCallback = LoginPanel.OnSdkLogin
    sdk:Login()
end

-- "1#<user id>#sign#<token>" on success, anything else on failure.
function LoginPanel.OnSdkLogin(data)
    if this.gameObject == nil or IsNull(this.gameObject) then return end
    local ok, rest = string.match(data or "", "^(%d)#(.*)$")
    if ok ~= "1" then
        this.welcome.text = "登录失败，请重试"
        return
    end
    local userId = string.match(rest, "^(.-)#sign#") or rest
    LoginPanel.LoggedIn(userId)
end

function LoginPanel.LoggedIn(who)
    this.loggedIn = true
    this.account = who
    this.welcome.text = "登录成功\n" .. who
    this.buttonText.text = "进入游戏"
    print("LoginPanel: logged in as " .. who)
end
