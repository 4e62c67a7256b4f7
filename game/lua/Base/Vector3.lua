-- Vector3 values are plain tables { x, y, z } with this table as metatable; the framework
-- pushes and reads them in that shape.
local sqrt, acos, min, max = math.sqrt, math.acos, math.min, math.max
local setmetatable, rawget, format = setmetatable, rawget, string.format

local Vector3 = {}
local getters = {}
Vector3.__index = function(t, k)
  local v = rawget(Vector3, k)
  if v ~= nil then return v end
  local g = rawget(getters, k)
  if g ~= nil then return g() end
end

local function new(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
Vector3.New = new

function Vector3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 return self end
function Vector3:Get() return self.x, self.y, self.z end
function Vector3:Clone() return new(self.x, self.y, self.z) end
function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function Vector3:Magnitude() return sqrt(self:SqrMagnitude()) end
function Vector3:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return new(self.x / m, self.y / m, self.z / m) end
  return new(0, 0, 0)
end
function Vector3:SetNormalize()
  local n = self:Normalize()
  self.x, self.y, self.z = n.x, n.y, n.z
  return self
end
function Vector3:Mul(d) self.x, self.y, self.z = self.x * d, self.y * d, self.z * d return self end
function Vector3:Add(b) self.x, self.y, self.z = self.x + b.x, self.y + b.y, self.z + b.z return self end
function Vector3:Sub(b) self.x, self.y, self.z = self.x - b.x, self.y - b.y, self.z - b.z return self end

function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Distance(a, b) local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z return sqrt(dx * dx + dy * dy + dz * dz) end
function Vector3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3.Angle(a, b)
  local d = a:Magnitude() * b:Magnitude()
  if d < 1e-15 then return 0 end
  return acos(min(max(Vector3.Dot(a, b) / d, -1), 1)) * 180 / math.pi
end
function Vector3.Scale(a, b) return new(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Max(a, b) return new(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function Vector3.Min(a, b) return new(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end

Vector3.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__mul = function(a, b)
  if type(a) == "number" then return new(b.x * a, b.y * a, b.z * a) end
  if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b) end
  return new(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__div = function(a, d) return new(a.x / d, a.y / d, a.z / d) end
Vector3.__unm = function(a) return new(-a.x, -a.y, -a.z) end
Vector3.__eq = function(a, b)
  local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z
  return dx * dx + dy * dy + dz * dz < 1e-10
end
Vector3.__tostring = function(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end

getters.zero = function() return new(0, 0, 0) end
getters.one = function() return new(1, 1, 1) end
getters.up = function() return new(0, 1, 0) end
getters.down = function() return new(0, -1, 0) end
getters.left = function() return new(-1, 0, 0) end
getters.right = function() return new(1, 0, 0) end
getters.forward = function() return new(0, 0, 1) end
getters.back = function() return new(0, 0, -1) end

setmetatable(Vector3, { __call = function(_, x, y, z) return new(x, y, z) end, __index = function(_, k) local g = getters[k] if g then return g() end end })
return Vector3
