-- Vector3 as a plain table {x, y, z} with this metatable; C# Vector3 values arrive like this.
local sqrt, acos, max, min, abs = math.sqrt, math.acos, math.max, math.min, math.abs
local rawget, setmetatable, type, format = rawget, setmetatable, type, string.format

local Vector3 = {}
local getters = {}

local function new(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end

Vector3.__index = function(v, k)
  local m = rawget(Vector3, k)
  if m ~= nil then return m end
  local g = getters[k]
  if g then return g(v) end
end

function Vector3.New(x, y, z) return new(x, y, z) end
function Vector3:Clone() return new(self.x, self.y, self.z) end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0; return self end
function Vector3:Get() return self.x, self.y, self.z end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end
function Vector3.SqrMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z end
function Vector3.Distance(a, b) local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z; return sqrt(x * x + y * y + z * z) end
function Vector3.Scale(a, b) return new(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Lerp(a, b, t)
  t = max(0, min(1, t))
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3.Max(a, b) return new(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function Vector3.Min(a, b) return new(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
function Vector3.Angle(a, b)
  local d = Vector3.Magnitude(a) * Vector3.Magnitude(b)
  if d < 1e-15 then return 0 end
  return acos(max(-1, min(1, Vector3.Dot(a, b) / d))) * 57.29577951308232
end

-- Normalizes in place and returns the vector; v.normalized gives a normalized copy.
function Vector3:Normalize()
  local m = Vector3.Magnitude(self)
  if m > 1e-5 then self.x, self.y, self.z = self.x / m, self.y / m, self.z / m
  else self.x, self.y, self.z = 0, 0, 0 end
  return self
end

getters.magnitude = Vector3.Magnitude
getters.sqrMagnitude = Vector3.SqrMagnitude
getters.normalized = function(v) return Vector3.Normalize(new(v.x, v.y, v.z)) end

Vector3.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__mul = function(a, b)
  if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b) end
  if type(a) == "number" then return new(b.x * a, b.y * a, b.z * a) end
  return new(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__div = function(a, b) return new(a.x / b, a.y / b, a.z / b) end
Vector3.__unm = function(v) return new(-v.x, -v.y, -v.z) end
-- Equal within float precision: values come back from C# as floats.
Vector3.__eq = function(a, b)
  local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z
  return x * x + y * y + z * z < 1e-10
end
Vector3.__tostring = function(v) return format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end

local constants = {
  zero = function() return new(0, 0, 0) end, one = function() return new(1, 1, 1) end,
  up = function() return new(0, 1, 0) end, down = function() return new(0, -1, 0) end,
  left = function() return new(-1, 0, 0) end, right = function() return new(1, 0, 0) end,
  forward = function() return new(0, 0, 1) end, back = function() return new(0, 0, -1) end,
}
setmetatable(Vector3, {
  __call = function(_, x, y, z) return new(x, y, z) end,
  __index = function(_, k) local c = constants[k]; if c then return c() end end,
})

_G.Vector3 = Vector3
return Vector3
