-- Color as a plain table {r, g, b, a} (channels 0..1) with this metatable.
local max, min = math.max, math.min
local rawget, setmetatable, type, format = rawget, setmetatable, type, string.format

local Color = {}
Color.__index = Color

local function new(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end

function Color.New(r, g, b, a) return new(r, g, b, a) end
function Color:Clone() return new(self.r, self.g, self.b, self.a) end
function Color.Lerp(x, y, t)
  t = max(0, min(1, t))
  return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end

Color.__add = function(x, y) return new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
Color.__sub = function(x, y) return new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
Color.__mul = function(x, y)
  if type(y) == "number" then return new(x.r * y, x.g * y, x.b * y, x.a * y) end
  if type(x) == "number" then return new(y.r * x, y.g * x, y.b * x, y.a * x) end
  return new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
Color.__div = function(x, k) return new(x.r / k, x.g / k, x.b / k, x.a / k) end
Color.__eq = function(x, y)
  local r, g, b, a = x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a
  return r * r + g * g + b * b + a * a < 1e-10
end
Color.__tostring = function(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

local named = {
  white = { 1, 1, 1, 1 }, black = { 0, 0, 0, 1 }, clear = { 0, 0, 0, 0 }, red = { 1, 0, 0, 1 },
  green = { 0, 1, 0, 1 }, blue = { 0, 0, 1, 1 }, yellow = { 1, 0.92156863, 0.015686275, 1 },
  gray = { 0.5, 0.5, 0.5, 1 }, grey = { 0.5, 0.5, 0.5, 1 }, cyan = { 0, 1, 1, 1 }, magenta = { 1, 0, 1, 1 },
}
setmetatable(Color, {
  __call = function(_, r, g, b, a) return new(r, g, b, a) end,
  __index = function(_, k) local c = named[k]; if c then return new(c[1], c[2], c[3], c[4]) end end,
})

_G.Color = Color
return Color
