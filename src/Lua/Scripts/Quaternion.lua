-- Quaternion as a plain table {x, y, z, w} with this metatable. Angles are in degrees; Euler
-- order matches the engine's Rotation.Euler (yaw about y, pitch about x, roll about z).
local sqrt, sin, cos, asin, atan2, abs, min, max = math.sqrt, math.sin, math.cos, math.asin, math.atan2, math.abs, math.min, math.max
local rawget, setmetatable, type, format = rawget, setmetatable, type, string.format
local rad, deg = math.pi / 180, 180 / math.pi

local Quaternion = {}
local getters = {}

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end

Quaternion.__index = function(q, k)
  local m = rawget(Quaternion, k)
  if m ~= nil then return m end
  local g = getters[k]
  if g then return g(q) end
end

function Quaternion.New(x, y, z, w) return new(x, y, z, w) end
function Quaternion:Clone() return new(self.x, self.y, self.z, self.w) end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end

function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hx, hy, hz = x * rad * 0.5, y * rad * 0.5, z * rad * 0.5
  local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
  -- yaw (y), pitch (x), roll (z): the same composition as System.Numerics' CreateFromYawPitchRoll
  return new(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz, cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
end

function Quaternion.AngleAxis(angle, axis)
  local m = sqrt(axis.x * axis.x + axis.y * axis.y + axis.z * axis.z)
  if m < 1e-15 then return new(0, 0, 0, 1) end
  local h = angle * rad * 0.5
  local s = sin(h) / m
  return new(axis.x * s, axis.y * s, axis.z * s, cos(h))
end

function Quaternion.Inverse(q)
  local n = Quaternion.Dot(q, q)
  if n < 1e-15 then return new(0, 0, 0, 1) end
  return new(-q.x / n, -q.y / n, -q.z / n, q.w / n)
end

function Quaternion:Normalize()
  local m = sqrt(Quaternion.Dot(self, self))
  if m < 1e-15 then self.x, self.y, self.z, self.w = 0, 0, 0, 1
  else self.x, self.y, self.z, self.w = self.x / m, self.y / m, self.z / m, self.w / m end
  return self
end

function Quaternion.Angle(a, b)
  local d = min(abs(Quaternion.Dot(a, b)), 1)
  return d > 0.999999 and 0 or 2 * math.acos(d) * deg
end

-- Rotates a vector (q * v) or composes rotations (a * b: b first, then a).
local function rotate(q, v)
  local x, y, z = q.x * 2, q.y * 2, q.z * 2
  local xx, yy, zz, xy, xz, yz = q.x * x, q.y * y, q.z * z, q.x * y, q.x * z, q.y * z
  local wx, wy, wz = q.w * x, q.w * y, q.w * z
  return Vector3.New((1 - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
                     (xy + wz) * v.x + (1 - (xx + zz)) * v.y + (yz - wx) * v.z,
                     (xz - wy) * v.x + (yz + wx) * v.y + (1 - (xx + yy)) * v.z)
end

Quaternion.__mul = function(a, b)
  if getmetatable(b) == Vector3 then return rotate(a, b) end
  return new(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
             a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
             a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
             a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Quaternion.__eq = function(a, b) return abs(Quaternion.Dot(a, b)) > 1 - 1e-6 end
Quaternion.__tostring = function(q) return format("(%.3f, %.3f, %.3f, %.3f)", q.x, q.y, q.z, q.w) end

getters.eulerAngles = function(q)
  local x, y, z, w = q.x, q.y, q.z, q.w
  local sinx = 2 * (w * x - y * z)
  local ex = abs(sinx) >= 1 and (sinx > 0 and 90 or -90) or asin(sinx) * deg
  local ey = atan2(2 * (w * y + x * z), 1 - 2 * (x * x + y * y)) * deg
  local ez = atan2(2 * (w * z + x * y), 1 - 2 * (x * x + z * z)) * deg
  local function wrap(a) a = a % 360; return a end
  return Vector3.New(wrap(ex), wrap(ey), wrap(ez))
end
getters.normalized = function(q) return Quaternion.Normalize(new(q.x, q.y, q.z, q.w)) end

setmetatable(Quaternion, {
  __call = function(_, x, y, z, w) return new(x, y, z, w) end,
  __index = function(_, k) if k == "identity" then return new(0, 0, 0, 1) end end,
})

_G.Quaternion = Quaternion
return Quaternion
