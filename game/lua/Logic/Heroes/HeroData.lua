-- The heroes of the sample game. `attrs` are in the order of HeroData.attributeIds; the icon is
-- "hero_<key>" (game/art-src/make_heroes.py paints one per key).

HeroData = {}

-- RoleProperty ids of the six attributes the detail shows, in the radar's axis order.
HeroData.attributeIds = { 2, 4, 5, 6, 7, 12 }
-- Each attribute's value at the radar's rim.
HeroData.attributeCaps = { 6000, 600, 400, 400, 150, 50 }

HeroData.heroes = {
    { key = "tide",   name = "潮汐", role = "attack", level = 42, birthday = "1996-03-14", exp = 6200, expMax = 9000, tint = { 0.55, 0.8, 1.0 },  attrs = { 3800, 520, 180, 160, 118, 32 } },
    { key = "gull",   name = "海鸥", role = "attack", level = 35, birthday = "1999-07-02", exp = 1200, expMax = 7000, tint = { 1.0, 1.0, 0.95 },  attrs = { 3100, 410, 150, 190, 142, 41 } },
    { key = "ember",  name = "余烬", role = "attack", level = 48, birthday = "1993-11-27", exp = 8800, expMax = 9800, tint = { 1.0, 0.6, 0.45 },  attrs = { 4200, 580, 160, 120, 105, 45 } },
    { key = "reef",   name = "礁石", role = "defend", level = 40, birthday = "1990-01-09", exp = 3000, expMax = 8600, tint = { 0.55, 0.95, 0.85 }, attrs = { 5600, 260, 370, 300, 72, 8 } },
    { key = "anchor", name = "铁锚", role = "defend", level = 51, birthday = "1988-05-21", exp = 9500, expMax = 10400, tint = { 0.75, 0.8, 0.9 }, attrs = { 5900, 300, 390, 250, 60, 10 } },
    { key = "coral",  name = "珊瑚", role = "attack", level = 29, birthday = "2001-08-16", exp = 4100, expMax = 6000, tint = { 1.0, 0.65, 0.75 },  attrs = { 2800, 360, 130, 260, 128, 28 } },
    { key = "kelp",   name = "海藻", role = "defend", level = 33, birthday = "1997-04-30", exp = 500, expMax = 6800, tint = { 0.6, 0.9, 0.5 },    attrs = { 4700, 220, 280, 340, 90, 12 } },
    { key = "squall", name = "风暴", role = "attack", level = 45, birthday = "1994-09-23", exp = 7300, expMax = 9400, tint = { 0.75, 0.65, 1.0 },  attrs = { 3500, 500, 170, 210, 148, 38 } },
    { key = "harbor", name = "港湾", role = "defend", level = 38, birthday = "1992-12-25", exp = 2600, expMax = 8200, tint = { 1.0, 0.85, 0.55 },  attrs = { 5200, 280, 330, 320, 80, 15 } },
    { key = "pearl",  name = "珍珠", role = "defend", level = 26, birthday = "2003-06-11", exp = 5400, expMax = 5600, tint = { 0.85, 0.95, 1.0 },  attrs = { 4400, 240, 300, 380, 95, 18 } },
}

-- The pages of the list: the label of its tab (a HeroTexts key) and which heroes it shows.
HeroData.pages = {
    { title = "all", accepts = function(hero) return true end },
    { title = "attack", accepts = function(hero) return hero.role == "attack" end },
    { title = "defend", accepts = function(hero) return hero.role == "defend" end },
}

-- The radar's weights: each attribute over its cap, held at the rim.
function HeroData.Weights(hero)
    local weights = {}
    for i, value in ipairs(hero.attrs) do
        weights[i] = math.min(value / HeroData.attributeCaps[i], 1)
    end
    return weights
end

-- One number that sums a hero up.
function HeroData.Power(hero)
    local a = hero.attrs
    return math.floor(a[1] / 4 + a[2] * 3 + a[3] * 2 + a[4] * 2 + a[5] * 4 + a[6] * 10 + hero.level * 20)
end

-- "白羊座 · 鼠": the star sign of the birthday and the animal of its year, worked out once per
-- hero (the first date read of a process is slow: the list would pay for it at its opening).
function HeroData.Sign(hero)
    if hero.sign == nil then
        local star = DateUtils.getZodiac(hero.birthday, "yyyy-MM-dd")
        local animal = DateUtils.getChineseZodiac(hero.birthday, "yyyy-MM-dd")
        hero.sign = star .. " · " .. animal
    end
    return hero.sign
end

for _, hero in ipairs(HeroData.heroes) do HeroData.Sign(hero) end
