local sqrt, min, max = math.sqrt, math.min, math.max
local setmetatable, rawget, format = setmetatable, rawget, string.format

local Vector2 = {}
local getters = {}
Vector2.__index = function(t, k)
  local v = rawget(Vector2, k)
  if v ~= nil then return v end
  local g = rawget(getters, k)
  if g ~= nil then return g() end
end

local function new(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
Vector2.New = new

function Vector2:Set(x, y) self.x, self.y = x or 0, y or 0 return self end
function Vector2:Get() return self.x, self.y end
function Vector2:Clone() return new(self.x, self.y) end
function Vector2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function Vector2:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return new(self.x / m, self.y / m) end
  return new(0, 0)
end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y return sqrt(dx * dx + dy * dy) end
function Vector2.Lerp(a, b, t) t = min(max(t, 0), 1) return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end

Vector2.__add = function(a, b) return new(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return new(a.x - b.x, a.y - b.y) end
Vector2.__mul = function(a, b)
  if type(a) == "number" then return new(b.x * a, b.y * a) end
  if type(b) == "number" then return new(a.x * b, a.y * b) end
  return new(a.x * b.x, a.y * b.y)
end
Vector2.__div = function(a, d) return new(a.x / d, a.y / d) end
Vector2.__unm = function(a) return new(-a.x, -a.y) end
Vector2.__eq = function(a, b) local dx, dy = a.x - b.x, a.y - b.y return dx * dx + dy * dy < 1e-10 end
Vector2.__tostring = function(a) return format("(%.2f, %.2f)", a.x, a.y) end

getters.zero = function() return new(0, 0) end
getters.one = function() return new(1, 1) end
getters.up = function() return new(0, 1) end
getters.right = function() return new(1, 0) end

setmetatable(Vector2, { __call = function(_, x, y) return new(x, y) end, __index = function(_, k) local g = getters[k] if g then return g() end end })
return Vector2
