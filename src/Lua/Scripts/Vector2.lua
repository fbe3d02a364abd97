-- Vector2 as a plain table {x, y} with this metatable.
local sqrt, max, min = math.sqrt, math.max, math.min
local rawget, setmetatable, type, format = rawget, setmetatable, type, string.format

local Vector2 = {}
local getters = {}

local function new(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end

Vector2.__index = function(v, k)
  local m = rawget(Vector2, k)
  if m ~= nil then return m end
  local g = getters[k]
  if g then return g(v) end
end

function Vector2.New(x, y) return new(x, y) end
function Vector2:Clone() return new(self.x, self.y) end
function Vector2:Set(x, y) self.x, self.y = x or 0, y or 0; return self end
function Vector2:Get() return self.x, self.y end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y) end
function Vector2.SqrMagnitude(v) return v.x * v.x + v.y * v.y end
function Vector2.Distance(a, b) local x, y = a.x - b.x, a.y - b.y; return sqrt(x * x + y * y) end
function Vector2.Scale(a, b) return new(a.x * b.x, a.y * b.y) end
function Vector2.Lerp(a, b, t) t = max(0, min(1, t)); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function Vector2:Normalize()
  local m = Vector2.Magnitude(self)
  if m > 1e-5 then self.x, self.y = self.x / m, self.y / m else self.x, self.y = 0, 0 end
  return self
end

getters.magnitude = Vector2.Magnitude
getters.sqrMagnitude = Vector2.SqrMagnitude
getters.normalized = function(v) return Vector2.Normalize(new(v.x, v.y)) end

Vector2.__add = function(a, b) return new(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return new(a.x - b.x, a.y - b.y) end
Vector2.__mul = function(a, b)
  if type(b) == "number" then return new(a.x * b, a.y * b) end
  if type(a) == "number" then return new(b.x * a, b.y * a) end
  return new(a.x * b.x, a.y * b.y)
end
Vector2.__div = function(a, b) return new(a.x / b, a.y / b) end
Vector2.__unm = function(v) return new(-v.x, -v.y) end
Vector2.__eq = function(a, b) local x, y = a.x - b.x, a.y - b.y; return x * x + y * y < 1e-10 end
Vector2.__tostring = function(v) return format("(%.2f, %.2f)", v.x, v.y) end

local constants = {
  zero = function() return new(0, 0) end, one = function() return new(1, 1) end,
  up = function() return new(0, 1) end, down = function() return new(0, -1) end,
  left = function() return new(-1, 0) end, right = function() return new(1, 0) end,
}
setmetatable(Vector2, {
  __call = function(_, x, y) return new(x, y) end,
  __index = function(_, k) local c = constants[k]; if c then return c() end end,
})

_G.Vector2 = Vector2
return Vector2
