-- The host's own helpers: print and log to the engine log, IsNull for dead objects, event slots.
local host = ...
local select, tostring, concat, type = select, tostring, table.concat, type

function print(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  host.log(1, concat(parts, "\t"))
end

log = {
  info = function(msg) host.log(1, tostring(msg)) end,
  warning = function(msg) host.log(2, tostring(msg)) end,
  error = function(msg) host.log(3, tostring(msg)) end,
}

-- True for nil and for C# objects that are gone (destroyed engine objects).
function IsNull(obj)
  if obj == nil then return true end
  if type(obj) ~= "userdata" then return false end
  return host.isDead(obj)
end

-- obj.onClick = obj.onClick + f: the slot {target, name, isStatic} turns + and - into add_/remove_.
local EventSlot = {}
local function change(slot, f, verb)
  local target, name, static = slot[1], slot[2], slot[3]
  local fn = target[verb .. name]
  if static then fn(f) else fn(target, f) end
  return slot
end
EventSlot.__add = function(slot, f) return change(slot, f, "add_") end
EventSlot.__sub = function(slot, f) return change(slot, f, "remove_") end
EventSlot.__tostring = function(slot) return "event " .. tostring(slot[2]) end

-- T(...) for bound classes with a constructor.
local function callNew(cls, ...) return cls.New(...) end

return EventSlot, callNew
