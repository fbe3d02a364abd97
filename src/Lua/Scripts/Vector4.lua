-- Vector4 as a plain table {x, y, z, w} with this metatable.
local sqrt = math.sqrt
local rawget, setmetatable, type, format = rawget, setmetatable, type, string.format

local Vector4 = {}
local getters = {}

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end

Vector4.__index = function(v, k)
  local m = rawget(Vector4, k)
  if m ~= nil then return m end
  local g = getters[k]
  if g then return g(v) end
end

function Vector4.New(x, y, z, w) return new(x, y, z, w) end
function Vector4:Clone() return new(self.x, self.y, self.z, self.w) end
function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Vector4.Magnitude(v) return sqrt(Vector4.Dot(v, v)) end
getters.magnitude = Vector4.Magnitude

Vector4.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Vector4.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
Vector4.__mul = function(a, b)
  if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b, a.w * b) end
  return new(b.x * a, b.y * a, b.z * a, b.w * a)
end
Vector4.__div = function(a, b) return new(a.x / b, a.y / b, a.z / b, a.w / b) end
Vector4.__unm = function(v) return new(-v.x, -v.y, -v.z, -v.w) end
Vector4.__eq = function(a, b)
  local x, y, z, w = a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w
  return x * x + y * y + z * z + w * w < 1e-10
end
Vector4.__tostring = function(v) return format("(%.2f, %.2f, %.2f, %.2f)", v.x, v.y, v.z, v.w) end

setmetatable(Vector4, {
  __call = function(_, x, y, z, w) return new(x, y, z, w) end,
  __index = function(_, k)
    if k == "zero" then return new(0, 0, 0, 0) elseif k == "one" then return new(1, 1, 1, 1) end
  end,
})

_G.Vector4 = Vector4
return Vector4
