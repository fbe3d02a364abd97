-- LuaJIT puts machine code within +-2 GB of its own code. In a .NET process that window can be
-- taken whole by the runtime's reservations; every trace attempt then fails after dozens of
-- mmap calls and a hot script slows to a crawl. One probe per state: when a trivial loop gets
-- no trace, the state runs interpreted (still fast) and says so once.
local host = ...
if not (jit and jit.status and jit.status()) then return end

local compiled = false
local function watch(what)
  if what == "stop" then compiled = true end
end
jit.attach(watch, "trace")
local function probe()
  local s = 0
  for i = 1, 500 do s = s + i end
  return s
end
probe()
jit.attach(watch)
if not compiled then
  jit.off()
  jit.flush()
  host.log(2, "LuaJIT found no room for machine code near itself; this state runs interpreted")
end
