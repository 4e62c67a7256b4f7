local setmetatable, format = setmetatable, string.format

local Vector4 = {}
Vector4.__index = Vector4

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end
Vector4.New = new

function Vector4:Get() return self.x, self.y, self.z, self.w end
function Vector4:Set(x, y, z, w) self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 0 return self end
Vector4.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Vector4.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
Vector4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Vector4.__tostring = function(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end

setmetatable(Vector4, { __call = function(_, x, y, z, w) return new(x, y, z, w) end })
return Vector4
