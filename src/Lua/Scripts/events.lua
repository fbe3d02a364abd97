-- Listener lists and the per-frame events UpdateBeat, LateUpdateBeat and FixedUpdateBeat.
--   UpdateBeat:Add(func, obj)      func(obj, ...) each frame (func(...) without obj)
--   UpdateBeat:Remove(func, obj)   safe at any time, also from inside a listener
-- The beats pass (deltaTime, unscaledDeltaTime) for Update and (fixedDeltaTime) for FixedUpdate.
-- A failing listener is logged with its traceback; the others still run. Listeners added
-- during a dispatch first run on the next one.
local host = ...
local xpcall, traceback, setmetatable, type, tostring = xpcall, debug.traceback, setmetatable, type, tostring

local Event = {}
Event.__index = Event

function Event.New(name)
  return setmetatable({ name = name or "event", list = {}, dispatching = 0, dirty = false }, Event)
end

function Event:Add(func, obj)
  if type(func) ~= "function" then
    error(self.name .. ":Add expects a function, got " .. type(func), 2)
  end
  local list = self.list
  list[#list + 1] = { func = func, obj = obj }
end

function Event:Remove(func, obj)
  local list = self.list
  for i = 1, #list do
    local e = list[i]
    if not e.removed and e.func == func and e.obj == obj then
      e.removed = true
      self.dirty = true
      break
    end
  end
  if self.dispatching == 0 then self:Compact() end
end

function Event:Compact()
  if not self.dirty then return end
  local list, kept = self.list, {}
  for i = 1, #list do
    if not list[i].removed then kept[#kept + 1] = list[i] end
  end
  self.list, self.dirty = kept, false
end

function Event:Clear()
  for _, e in ipairs(self.list) do e.removed = true end
  self.dirty = true
  if self.dispatching == 0 then self:Compact() end
end

function Event:Count()
  local n = 0
  for _, e in ipairs(self.list) do if not e.removed then n = n + 1 end end
  return n
end

function Event:Dispatch(...)
  local list = self.list
  local n = #list
  self.dispatching = self.dispatching + 1
  for i = 1, n do
    local e = list[i]
    if not e.removed then
      local ok, err
      if e.obj ~= nil then ok, err = xpcall(e.func, traceback, e.obj, ...)
      else ok, err = xpcall(e.func, traceback, ...) end
      if not ok then host.log(3, self.name .. " listener failed: " .. tostring(err)) end
    end
  end
  self.dispatching = self.dispatching - 1
  if self.dispatching == 0 then self:Compact() end
end

Event.__call = Event.Dispatch

_G.LuaEvent = Event
_G.UpdateBeat = Event.New("UpdateBeat")
_G.LateUpdateBeat = Event.New("LateUpdateBeat")
_G.FixedUpdateBeat = Event.New("FixedUpdateBeat")
return Event
