-- The main city: the player's name, level and avatar, a paging banner of events that the
-- server's notices add pages to, the buttons to the other screens (entrance tweens, click sounds),
-- the city's music, the background covering the window in its own shape (CoverFitter on the
-- template), and the chat whose lines (with inline emoji) go through the game server to
-- every client. A lost connection shows a prompt: retry, or back to the login.

CityPanel = {
    -- The player's level until the game server tells otherwise (battle rewards raise it).
    level = 1,
    gold = 0,
    -- Experience for each level (the game server keeps the totals).
    expPerLevel = 100,
    -- Banner pages beyond the two events: the latest notices.
    maxNoticePages = 4,
    chatLineCount = 7,
}
local this = CityPanel

local ASSET = "CityPanel"
local PAGE_WIDTH = 480

local function find(path)
    return Util.Child(this.gameObject, path)
end

local function text(path)
    return Util.Get(this.gameObject, path, typeof(Text))
end

local function rect(t)
    return t.gameObject:GetComponent(typeof(RectTransform))
end

-- A copy of a child of parent, placed under parent.
local function copy(parent, index, name)
    local go = GameObject.Instantiate(parent:GetChild(index).gameObject)
    go.transform:SetParent(parent, false)
    go.name = name
    return go
end

local function alive()
    return this.gameObject ~= nil and not IsNull(this.gameObject)
end

function CityPanel.IsOpen()
    return alive()
end

-- who: the name the player signed in with.
function CityPanel.Open(who)
    if alive() then return end
    this.who = who or ""
    local template = App.ResMgr:LoadAsset(ASSET)
    if template == nil then
        print("CityPanel: the template " .. ASSET .. " is missing")
        return
    end
    local go = GameObject.Instantiate(template)
    go.name = ASSET
    go:AddComponent(typeof(LuaBehaviour))
end

function CityPanel.Close()
    SocketManager.RemoveListener(CityPanel)
    if alive() then GameObject.Destroy(this.gameObject) end
    this.gameObject = nil
    App.ResMgr:UnLoadAsset(ASSET)
end

function CityPanel.Awake(obj)
    this.gameObject = obj
    this.transform = obj.transform
    this.chatInput = Util.Get(obj, "Chat/Input", typeof(InputField))
    this.status = text("Chat/Status")
    this.prompt = find("Prompt")
    this.lines = {}
    this.notices = 0

    text("Profile/Name").text = this.who
    CityPanel.ShowLevel()
    text("Buttons/HeroesButton/Text").text = Texts.Get("heroes")
    text("Buttons/BattleButton/Text").text = Texts.Get("battle")
    text("Buttons/SettingsButton/Text").text = Texts.Get("settings")
    text("Buttons/LogoutButton/Text").text = Texts.Get("logout")
    text("Chat/Send/Text").text = Texts.Get("send")
    text("Chat/Input/Placeholder").text = Texts.Get("say")
    text("Prompt/Panel/RetryButton/Text").text = Texts.Get("retry")
    text("Prompt/Panel/BackButton/Text").text = Texts.Get("backToLogin")
    text("Banner/View/Grid/Page0/Caption").text = Texts.Get("events")
    text("Banner/View/Grid/Page1/Caption").text = Texts.Get("voyage")

    local function clicked(path, handler)
        Util.AddClick(find(path), function(go)
            SoundManager.Instance:PlayAudio("click")
            handler(go)
        end)
    end
    clicked("Buttons/HeroesButton", function() HeroesPanel.Open() end)
    clicked("Buttons/BattleButton", function() CityPanel.OnBattleClick() end)
    clicked("Buttons/SettingsButton", function() SettingsPopup.Open() end)
    clicked("Buttons/LogoutButton", function() LoginManager.LogOut() end)
    clicked("Chat/Send", CityPanel.OnSendClick)
    clicked("Prompt/Panel/RetryButton", function()
        this.prompt:SetActive(false)
        SocketManager.Retry()
    end)
    clicked("Prompt/Panel/BackButton", function()
        this.prompt:SetActive(false)
        LoginManager.LogOut()
    end)

    CityPanel.SetUpBanner()
    CityPanel.ShowAvatar()
    CityPanel.PlayEntrance()
    SoundManager.Instance:PlayMusic("bgm_login")
    SocketManager.AddListener(CityPanel)
    CityPanel.OnNetState(SocketManager.state, "")
    print("CityPanel.Awake " .. this.who)
end

function CityPanel.ShowLevel()
    text("Profile/Level").text = Texts.Get("level", this.level) .. "    " .. Texts.Get("gold", this.gold)
end

-- ---- Profile ----

function CityPanel.ShowAvatar()
    Panels.ShowAvatar(this.gameObject, "Profile/Avatar")
end

-- ---- Entrance: the profile drops in, the banner and the chat slide in, the buttons rise one after
-- another; the steps are authored on the template's PlayFlyAnim ----

function CityPanel.PlayEntrance()
    local fly = this.gameObject:GetComponent(typeof(PlayFlyAnim))
    if fly == nil or not fly.isPlayOnOpen then return end
    fly:PlayAnim(true, function() print("CityPanel: the entrance has played") end)
end

-- ---- The event banner: pages on a horizontal scroll view, paged by UUICenterOnChild ----

function CityPanel.SetUpBanner()
    local view = find("Banner/View")
    local scroll = view:GetComponent(typeof(ScrollRect))
    this.grid = find("Banner/View/Grid")
    this.dots = find("Banner/ScrollView_Tip/Grid")
    scroll.content = this.grid:GetComponent(typeof(RectTransform))
    this.pager = view:GetComponent(typeof(UUICenterOnChild))
    this.pager.uUIGrid = this.grid.transform
    CityPanel.RefreshPages()
end

-- The pager counts its pages when it is enabled: lay them out and count again.
function CityPanel.RefreshPages()
    local grid = this.grid.transform
    local n = grid.childCount
    for i = 0, n - 1 do
        rect(grid:GetChild(i)).anchoredPosition = Vector2.New(PAGE_WIDTH * i, 0)
    end
    rect(grid).sizeDelta = Vector2.New(PAGE_WIDTH * n, 0)
    local dots = this.dots.transform
    for i = 1, dots.childCount - 1 do
        rect(dots:GetChild(i)).anchoredPosition = Vector2.New(28 * (i - 1) - 14 * (n - 1), 0)
    end
    this.pager.enabled = false
    this.pager.enabled = true
end

-- A notice becomes a page of the banner (the oldest notice page goes when there are too many),
-- and the banner shows it.
function CityPanel.OnNotice(notice)
    if not alive() then return end
    local grid = this.grid.transform
    if this.notices >= this.maxNoticePages then
        -- Out of the parents first: a destroyed object leaves at the end of the frame.
        for _, t in ipairs({ grid:GetChild(2), this.dots.transform:GetChild(3) }) do
            t:SetParent(nil)
            GameObject.Destroy(t.gameObject)
        end
        this.notices = this.notices - 1
    end
    local page = copy(grid, 1, "Notice" .. tostring(notice.serial))
    Util.Get(page, "Caption", typeof(Text)).text = "【" .. Texts.Get("notice") .. "】" .. notice.text
    copy(this.dots.transform, 1, "Dot" .. tostring(notice.serial))
    this.notices = this.notices + 1
    CityPanel.RefreshPages()
    this.pager:SetCurrentPageIndex(this.pager:GetTotalPages() - 1)
end

-- ---- Chat ----

function CityPanel.AddLine(line)
    if not alive() then return end
    local lines = this.lines
    lines[#lines + 1] = line
    while #lines > this.chatLineCount do table.remove(lines, 1) end
    -- The newest line at the bottom.
    local offset = this.chatLineCount - #lines
    for i = 0, this.chatLineCount - 1 do
        local markup = lines[i - offset + 1] or ""
        Util.Get(this.gameObject, "Chat/Lines/Line" .. i, typeof(InlineText)).text = markup
    end
end

function CityPanel.ChatText()
    return table.concat(this.lines or {}, "\n")
end

function CityPanel.OnSendClick()
    local line = this.chatInput.text
    if line == nil or line == "" then return end
    if SocketManager.SendChat(line) then this.chatInput.text = "" end
end

function CityPanel.OnChat(message)
    CityPanel.AddLine(message.from_nickname .. "：" .. message.text)
end

function CityPanel.OnGameLogin(reply)
    CityPanel.AddLine(Texts.Get("online", reply.online or 0))
end

function CityPanel.OnNetError(info)
    if info.text ~= nil and info.text ~= "" then CityPanel.AddLine("（" .. info.text .. "）") end
end

-- The connection's state under the chat; once it is lost for good, the prompt.
function CityPanel.OnNetState(state, detail)
    if not alive() then return end
    local line = LoginPanel.StateText(state)
    if detail ~= nil and detail ~= "" then line = line .. " " .. detail end
    this.status.text = line
    this.chatInput.interactable = state == "online"
    if state == "offline" then
        text("Prompt/Panel/Text").text = Texts.Get("lost") .. (detail ~= nil and detail ~= "" and ("\n" .. detail) or "")
        this.prompt:SetActive(true)
    elseif state == "online" then
        this.prompt:SetActive(false)
    end
end

-- The battle covers the city while it lasts; its reward (the server's totals) comes back to the profile.
function CityPanel.OnBattleClick()
    require "Logic.Battle.BattleScene"
    local covers = BattleScene.coverScreens
    local listed = false
    for _, name in ipairs(covers) do if name == ASSET then listed = true end end
    if not listed then covers[#covers + 1] = ASSET end
    BattleScene.Start(CityPanel.OnBattleFinished)
end

function CityPanel.OnBattleFinished(result)
    local reward = result and result.reward
    print("CityPanel: back from the battle, " .. tostring(result and result.verdict))
    if reward ~= nil then
        this.gold = reward.total_coins or this.gold
        this.level = 1 + math.floor((reward.total_experience or 0) / this.expPerLevel)
    end
    if alive() then CityPanel.ShowLevel() end
end
