-- Waiting inside coroutines, resumed by the per-frame driver after UpdateBeat:
--   local co = coroutine.start(f, ...)   create and run f until its first wait
--   coroutine.wait(seconds)              resume after this much scaled time
--   coroutine.waitRealtime(seconds)      ... unscaled time
--   coroutine.step(frames)               resume after that many frames (default 1)
--   coroutine.waitUntil(predicate)       resume on the first frame predicate() is true
--   coroutine.stop(co)                   never resume co again
-- Waits count from the frame after the call, so a wait never ends in the frame it began.
local host = ...
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local traceback, tostring, error, pairs = debug.traceback, tostring, error, pairs

local waits = {}         -- co -> { frame = start frame, ... }
local frame = 0

local function report(co, err)
  host.log(3, "coroutine failed: " .. traceback(co, tostring(err)))
end

local function run(co, ...)
  local ok, err = resume(co, ...)
  if not ok then report(co, err) end
end

local function current(what)
  local co = running()
  if co == nil then error("coroutine." .. what .. " must be called inside a coroutine (see coroutine.start)", 3) end
  return co
end

function coroutine.start(f, ...)
  local co = create(f)
  run(co, ...)
  return co
end

function coroutine.wait(seconds)
  local co = current("wait")
  waits[co] = { frame = frame, time = seconds or 0 }
  return yield()
end

function coroutine.waitRealtime(seconds)
  local co = current("waitRealtime")
  waits[co] = { frame = frame, realtime = seconds or 0 }
  return yield()
end

function coroutine.step(frames)
  local co = current("step")
  waits[co] = { frame = frame, untilFrame = frame + (frames or 1) }
  return yield()
end

function coroutine.waitUntil(predicate)
  local co = current("waitUntil")
  waits[co] = { frame = frame, predicate = predicate }
  return yield()
end

function coroutine.stop(co)
  if co ~= nil then waits[co] = nil end
end

function coroutine.waitingCount()
  local n = 0
  for _ in pairs(waits) do n = n + 1 end
  return n
end

local function due(w, dt, udt)
  if w.frame >= frame then return false end
  if w.untilFrame then return frame >= w.untilFrame end
  if w.time then w.time = w.time - dt; return w.time <= 0 end
  if w.realtime then w.realtime = w.realtime - udt; return w.realtime <= 0 end
  if w.predicate then
    local ok, result = xpcall(w.predicate, traceback)
    if not ok then host.log(3, "coroutine.waitUntil predicate failed: " .. tostring(result)); return true end
    return result
  end
  return true
end

-- Called by the driver once per frame, after UpdateBeat.
local ready = {}
return function(dt, udt)
  frame = frame + 1
  local n = 0
  for co, w in pairs(waits) do
    if due(w, dt, udt) then n = n + 1; ready[n] = co end
  end
  for i = 1, n do
    local co = ready[i]
    ready[i] = nil
    if waits[co] ~= nil and status(co) == "suspended" then
      waits[co] = nil
      run(co)
    else
      waits[co] = nil
    end
  end
end
