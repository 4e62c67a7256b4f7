local sin, cos, rad, deg, sqrt, asin, atan = math.sin, math.cos, math.rad, math.deg, math.sqrt, math.asin, math.atan
local setmetatable, rawget, format = setmetatable, rawget, string.format

local Quaternion = {}
local getters = {}
Quaternion.__index = function(t, k)
  local v = rawget(Quaternion, k)
  if v ~= nil then return v end
  local g = rawget(getters, k)
  if g ~= nil then return g() end
end

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end
Quaternion.New = new

-- Rotation about Z, then X, then Y (degrees), like the engine's Euler angles.
function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hx, hy, hz = rad(x) * 0.5, rad(y) * 0.5, rad(z) * 0.5
  local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
  return new(
    cy * sx * cz + sy * cx * sz,
    sy * cx * cz - cy * sx * sz,
    cy * cx * sz - sy * sx * cz,
    cy * cx * cz + sy * sx * sz)
end

function Quaternion:ToEulerAngles()
  local x, y, z, w = self.x, self.y, self.z, self.w
  local sinx = 2 * (w * x - y * z)
  local ex
  if sinx >= 1 then ex = 90 elseif sinx <= -1 then ex = -90 else ex = deg(asin(sinx)) end
  local ey = deg(atan(2 * (w * y + x * z), 1 - 2 * (x * x + y * y)))
  local ez = deg(atan(2 * (w * z + x * y), 1 - 2 * (x * x + z * z)))
  return Vector3.New(ex % 360, ey % 360, ez % 360)
end

function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion:Normalize()
  local m = sqrt(Quaternion.Dot(self, self))
  if m < 1e-10 then return new(0, 0, 0, 1) end
  return new(self.x / m, self.y / m, self.z / m, self.w / m)
end
function Quaternion:Inverse() return new(-self.x, -self.y, -self.z, self.w) end

Quaternion.__mul = function(a, b)
  if getmetatable(b) == Vector3 then
    local x2, y2, z2 = a.x * 2, a.y * 2, a.z * 2
    local xx, yy, zz, xy, xz, yz = a.x * x2, a.y * y2, a.z * z2, a.x * y2, a.x * z2, a.y * z2
    local wx, wy, wz = a.w * x2, a.w * y2, a.w * z2
    return Vector3.New(
      (1 - (yy + zz)) * b.x + (xy - wz) * b.y + (xz + wy) * b.z,
      (xy + wz) * b.x + (1 - (xx + zz)) * b.y + (yz - wx) * b.z,
      (xz - wy) * b.x + (yz + wx) * b.y + (1 - (xx + yy)) * b.z)
  end
  return new(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Quaternion.__eq = function(a, b) return Quaternion.Dot(a, b) > 1 - 1e-6 end
Quaternion.__tostring = function(a) return format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end

getters.identity = function() return new(0, 0, 0, 1) end

setmetatable(Quaternion, { __call = function(_, x, y, z, w) return new(x, y, z, w) end, __index = function(_, k) local g = getters[k] if g then return g() end end })
return Quaternion
