-- A hero's detail popup: the deckhand's portrait in the hero's colours, the six attributes as a
-- radar chart labelled with the attributes' names, the power counting up and the experience bar
-- filling.

HeroDetail = {}
local this = HeroDetail

local ASSET = "HeroDetail"
local COUNT_STEPS = 4 -- seconds the power takes to count up
local FILL_SECONDS = 0.8

local function find(path) return Panels.Find(this, path) end

local function component(path, kind) return find(path):GetComponent(typeof(kind)) end

-- Opens the detail of `hero` (a row of HeroData.heroes); an open detail shows the new hero.
function HeroDetail.Open(hero)
    this.hero = hero
    if this.gameObject ~= nil and not IsNull(this.gameObject) then
        HeroDetail.Show(hero)
        return
    end
    Panels.Open(this, ASSET)
end

function HeroDetail.Close()
    if this.gameObject == nil then return end
    Panels.Close(this, ASSET)
    if this.icon ~= nil then App.ResMgr:UnLoadAsset(this.icon) end
    this.icon = nil
end

function HeroDetail.Awake(obj)
    this.gameObject = obj
    this.transform = obj.transform
    local behaviour = obj:GetComponent(typeof(LuaBehaviour))
    behaviour:AddClick(find("Panel/CloseButton"), function()
        SoundManager.Instance:PlayAudio("click")
        HeroDetail.Close()
    end)
    component("Panel/PowerLabel", Text).text = HeroTexts.Get("power")
    component("Panel/ExpLabel", Text).text = HeroTexts.Get("exp")
    component("Panel/CloseButton/Text", Text).text = HeroTexts.Get("close")
    HeroDetail.Show(this.hero)
    print("HeroDetail.Awake")
end

function HeroDetail.Show(hero)
    local icon = "hero_" .. hero.key
    if this.icon ~= icon then
        component("Panel/Icon", Image).sprite = Util.LoadSprite(icon)
        if this.icon ~= nil then App.ResMgr:UnLoadAsset(this.icon) end
        this.icon = icon
    end
    component("Panel/Name", Text).text = hero.name
    component("Panel/Info", Text).text = "Lv." .. hero.level .. "  " .. HeroTexts.Get(hero.role) .. "  " .. HeroData.Sign(hero)
    local tint = hero.tint
    component("Panel/Portrait", PuppetGraphic).color = Color.New(tint[1], tint[2], tint[3], 1)

    -- The attributes under their names; the axis labels read the names back.
    local property = component("Panel", RoleProperty)
    local names = {}
    local stats = {}
    for i, id in ipairs(HeroData.attributeIds) do
        property:AddProperty(id, hero.attrs[i])
    end
    local allNames = RoleProperty.ERoleProperty -- a copy, indexed by attribute id
    for i, id in ipairs(HeroData.attributeIds) do
        names[i] = allNames[id]
        component("Panel/Radar/Axis" .. (i - 1), Text).text = names[i]
        stats[i] = names[i] .. "  " .. math.floor(property:GetValue(names[i]))
    end
    component("Panel/Stats", Text).text = table.concat(stats, "\n")
    local chart = component("Panel/Radar/Chart", RadarChart)
    local weights = HeroData.Weights(hero)
    chart:SetEdges(weights)
    HeroDetail.Probe(chart, weights)

    local power = HeroData.Power(hero)
    component("Panel/Power", TextHelper):AddNumberText(0, power, tostring(power), COUNT_STEPS)
    local fill = hero.exp / hero.expMax
    component("Panel/ExpBar/Fill", ImageHelper):FillImage(0, fill, FILL_SECONDS)
    component("Panel/ExpBar/Text", Text).text = hero.exp .. " / " .. hero.expMax
end

-- Where the radar polygon lies on the screen, for the windowed check: the chart's centre and radius
-- (screen pixels from the bottom left), the weights of its axes (the first up, then
-- counter-clockwise) and its colour.
function HeroDetail.Probe(chart, weights)
    local b = RectGeometry.ScreenBounds(chart:GetComponent(typeof(RectTransform)))
    local w = {}
    for i, v in ipairs(weights) do w[i] = string.format("%.3f", v) end
    local c = chart.color
    print(string.format("Radar probe: centre=%d,%d radius=%d weights=%s fill=%d,%d,%d,%d screen=%dx%d",
        math.floor(b.x + b.width / 2 + 0.5), math.floor(b.y + b.height / 2 + 0.5), math.floor(math.min(b.width, b.height) / 2),
        table.concat(w, ","), math.floor(c.r * 255 + 0.5), math.floor(c.g * 255 + 0.5), math.floor(c.b * 255 + 0.5),
        math.floor(c.a * 255 + 0.5), Screen.width, Screen.height))
end
