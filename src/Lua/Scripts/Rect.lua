-- Rect as a plain table {x, y, width, height} with this metatable.
local rawget, setmetatable, format, min, max = rawget, setmetatable, string.format, math.min, math.max

local Rect = {}
local getters = {}

local function new(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, Rect) end

Rect.__index = function(r, k)
  local m = rawget(Rect, k)
  if m ~= nil then return m end
  local g = getters[k]
  if g then return g(r) end
end

function Rect.New(x, y, w, h) return new(x, y, w, h) end
function Rect.MinMaxRect(xmin, ymin, xmax, ymax) return new(xmin, ymin, xmax - xmin, ymax - ymin) end
function Rect:Clone() return new(self.x, self.y, self.width, self.height) end
-- Inclusive of the minimum edges, exclusive of the maximum ones, as the engine's Rect.Contains.
function Rect:Contains(p)
  local x0, x1 = min(self.x, self.x + self.width), max(self.x, self.x + self.width)
  local y0, y1 = min(self.y, self.y + self.height), max(self.y, self.y + self.height)
  return p.x >= x0 and p.x < x1 and p.y >= y0 and p.y < y1
end

getters.xMin = function(r) return r.x end
getters.yMin = function(r) return r.y end
getters.xMax = function(r) return r.x + r.width end
getters.yMax = function(r) return r.y + r.height end
getters.center = function(r) return Vector2.New(r.x + r.width / 2, r.y + r.height / 2) end
getters.size = function(r) return Vector2.New(r.width, r.height) end
getters.position = function(r) return Vector2.New(r.x, r.y) end

Rect.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
Rect.__tostring = function(r) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end

setmetatable(Rect, {
  __call = function(_, x, y, w, h) return new(x, y, w, h) end,
  __index = function(_, k) if k == "zero" then return new(0, 0, 0, 0) end end,
})

_G.Rect = Rect
return Rect
