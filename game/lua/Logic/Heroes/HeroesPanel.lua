-- The heroes' list: pages ("all / attackers / defenders") side by side in a horizontal pager, each
-- page a vertical list (MyScrollRect hands a sideways drag to the pager). A released pager settles
-- on the page it was dragged towards; the tabs jump to a page. A click on a row opens the hero's detail.

HeroesPanel = {}
local this = HeroesPanel

local ASSET = "HeroesPanel"
local ROW_HEIGHT = 100
local SETTLE = 12 -- the pager's approach to its page, per second
local TURN = 0.2 -- the part of a page a drag moves to turn it

local function find(path) return Panels.Find(this, path) end

function HeroesPanel.Open() Panels.Open(this, ASSET) end

function HeroesPanel.Close()
    HeroDetail.Close()
    UpdateBeat:Remove(HeroesPanel.Tick)
    this.rows = nil
    this.fill = nil
    Panels.Close(this, ASSET)
    -- Each row's icon was one load of its sprite.
    for _, name in ipairs(this.sprites or {}) do App.ResMgr:UnLoadAsset(name) end
    this.sprites = nil
end

local function fillRow(row, hero)
    local t = row.transform
    local icon = "hero_" .. hero.key
    t:Find("Icon").gameObject:GetComponent(typeof(Image)).sprite = Util.LoadSprite(icon)
    this.sprites[#this.sprites + 1] = icon
    t:Find("Name").gameObject:GetComponent(typeof(Text)).text = hero.name
    t:Find("Role").gameObject:GetComponent(typeof(Text)).text = this.roleNames[hero.role]
    t:Find("Level").gameObject:GetComponent(typeof(Text)).text = "Lv." .. hero.level
    t:Find("Sign").gameObject:GetComponent(typeof(Text)).text = HeroData.Sign(hero)
end

-- Fills page `index` with a row for each hero it accepts.
local function fillPage(behaviour, template, index)
    local page = HeroData.pages[index]
    local content = find("Panel/Pager/Pages/Page" .. (index - 1) .. "/Content")
    local rect = content:GetComponent(typeof(RectTransform))
    local count = 0
    for _, hero in ipairs(HeroData.heroes) do
        if page.accepts(hero) then
            local row = GameObject.Instantiate(template, content.transform, false)
            -- LuaBehaviour keeps one click per object name, so the name carries the page.
            row.name = "Row" .. (index - 1) .. "_" .. count
            row:SetActive(true)
            row:GetComponent(typeof(RectTransform)).anchoredPosition = Vector2.New(0, -count * ROW_HEIGHT - 5)
            fillRow(row, hero)
            behaviour:AddClick(row, function()
                SoundManager.Instance:PlayAudio("click")
                HeroDetail.Open(hero)
            end)
            count = count + 1
            this.rows[#this.rows + 1] = row
        end
    end
    rect.sizeDelta = Vector2.New(0, count * ROW_HEIGHT + 10)
    return count
end

function HeroesPanel.Awake(obj)
    this.gameObject = obj
    this.transform = obj.transform
    local behaviour = obj:GetComponent(typeof(LuaBehaviour))
    local template = find("Panel/Row")
    this.rows = {}
    this.sprites = {}
    this.roleNames = { attack = HeroTexts.Get("attack"), defend = HeroTexts.Get("defend") }
    find("Panel/Title"):GetComponent(typeof(Text)).text = HeroTexts.Get("title")
    find("Panel/CloseButton/Text"):GetComponent(typeof(Text)).text = HeroTexts.Get("close")
    -- The first page now, the others one a frame after it: the list shows a frame sooner.
    fillPage(behaviour, template, 1)
    this.filled = 1
    this.fill = function()
        this.filled = this.filled + 1
        fillPage(behaviour, template, this.filled)
    end
    find("Panel/Count"):GetComponent(typeof(Text)).text = HeroTexts.Get("count", #HeroData.heroes)

    this.pager = find("Panel/Pager"):GetComponent(typeof(ScrollRect))
    this.pages = find("Panel/Pager/Pages"):GetComponent(typeof(RectTransform))
    this.pageWidth = find("Panel/Pager"):GetComponent(typeof(RectTransform)).rect.width
    this.page = 0
    this.dragging = false
    for i = 1, #HeroData.pages do
        find("Panel/Tabs/Tab" .. (i - 1) .. "/Text"):GetComponent(typeof(Text)).text = HeroTexts.Get(HeroData.pages[i].title)
        behaviour:AddClick(find("Panel/Tabs/Tab" .. (i - 1)), function()
            SoundManager.Instance:PlayAudio("click")
            HeroesPanel.ShowPage(i - 1)
        end)
    end
    behaviour:AddClick(find("Panel/CloseButton"), function()
        SoundManager.Instance:PlayAudio("click")
        HeroesPanel.Close()
    end)
    HeroesPanel.MarkTabs()
    UpdateBeat:Add(HeroesPanel.Tick)
    print("HeroesPanel.Awake")
end

-- Settles the pager on page `index` (0-based).
function HeroesPanel.ShowPage(index)
    this.page = math.max(0, math.min(#HeroData.pages - 1, index))
    this.pager:StopMovement()
    HeroesPanel.MarkTabs()
end

function HeroesPanel.MarkTabs()
    for i = 1, #HeroData.pages do
        local chosen = (i - 1) == this.page
        local image = find("Panel/Tabs/Tab" .. (i - 1)):GetComponent(typeof(Image))
        image.color = chosen and Color.New(0.95, 0.7, 0.3, 1) or Color.New(0.16, 0.33, 0.41, 1)
    end
end

function HeroesPanel.Tick()
    if this.gameObject == nil or IsNull(this.gameObject) then
        UpdateBeat:Remove(HeroesPanel.Tick)
        return
    end
    if this.filled < #HeroData.pages then this.fill() end
    local x = this.pages.anchoredPosition.x
    if this.pager.isDragging then
        this.dragging = true
        return
    end
    if this.dragging then
        -- Released: a fifth of a page is enough to turn it.
        this.dragging = false
        local moved = -x / this.pageWidth - this.page
        if moved > TURN then HeroesPanel.ShowPage(this.page + 1)
        elseif moved < -TURN then HeroesPanel.ShowPage(this.page - 1)
        end
    end
    local target = -this.page * this.pageWidth
    if math.abs(target - x) < 0.5 then
        if x ~= target then this.pages.anchoredPosition = Vector2.New(target, 0) end
        return
    end
    local step = math.min(1, Time.deltaTime * SETTLE)
    this.pages.anchoredPosition = Vector2.New(x + (target - x) * step, 0)
end
