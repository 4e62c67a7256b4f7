local setmetatable, rawget, format, min, max = setmetatable, rawget, string.format, math.min, math.max

local Color = {}
local getters = {}
Color.__index = function(t, k)
  local v = rawget(Color, k)
  if v ~= nil then return v end
  local g = rawget(getters, k)
  if g ~= nil then return g() end
end

local function new(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end
Color.New = new

function Color:Get() return self.r, self.g, self.b, self.a end
function Color.Lerp(x, y, t)
  t = min(max(t, 0), 1)
  return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end
Color.__add = function(x, y) return new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
Color.__mul = function(x, y)
  if type(y) == "number" then return new(x.r * y, x.g * y, x.b * y, x.a * y) end
  return new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
Color.__eq = function(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
Color.__tostring = function(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

getters.white = function() return new(1, 1, 1, 1) end
getters.black = function() return new(0, 0, 0, 1) end
getters.clear = function() return new(0, 0, 0, 0) end
getters.red = function() return new(1, 0, 0, 1) end
getters.green = function() return new(0, 1, 0, 1) end
getters.blue = function() return new(0, 0, 1, 1) end
getters.yellow = function() return new(1, 0.92156863, 0.015686275, 1) end
getters.gray = function() return new(0.5, 0.5, 0.5, 1) end
getters.grey = getters.gray

setmetatable(Color, { __call = function(_, r, g, b, a) return new(r, g, b, a) end, __index = function(_, k) local g = getters[k] if g then return g() end end })
return Color
