-- A small showcase of the UI meshes and text effects the game's screens reuse: a hero's six
-- attributes as a radar chart, chat lines with inline emoji and a link, a title with a gradient
-- and an outline.

ShowcasePanel = {}
local this = ShowcasePanel

local ASSET = "ShowcasePanel"

local function find(path) return Panels.Find(this, path) end

function ShowcasePanel.Open() Panels.Open(this, ASSET) end

function ShowcasePanel.Close() Panels.Close(this, ASSET) end

-- The hero's attributes, 0 to 1 of the chart's radius, in the order of the axis labels.
ShowcasePanel.hero = { 0.9, 0.7, 0.55, 0.8, 0.6, 0.75 }

function ShowcasePanel.Awake(obj)
    this.gameObject = obj
    this.transform = obj.transform
    local behaviour = obj:GetComponent(typeof(LuaBehaviour))
    local chart = find("Panel/Radar/Chart"):GetComponent(typeof(RadarChart))
    chart:SetEdges(ShowcasePanel.hero)

    local lines = {
        "海鸥: 今天港口风很大 [#wow]",
        "船长: 准备出航了吗？[#grin][#wave]",
        "系统: 查看 [link=item:sword]潮汐之刃[/link] 的详情 [#heart]",
    }
    for i, markup in ipairs(lines) do
        local text = find("Panel/Chat/Line" .. (i - 1)):GetComponent(typeof(InlineText))
        text.text = markup
        text.onLinkClick:AddListener(function(payload) print("ShowcasePanel: link " .. payload) end)
    end
    behaviour:AddClick(find("Panel/CloseButton"), function()
        SoundManager.Instance:PlayAudio("click")
        ShowcasePanel.Close()
    end)
    print("ShowcasePanel.Awake")
end
