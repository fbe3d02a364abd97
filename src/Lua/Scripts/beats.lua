-- The three per-frame entry points the C# driver calls (see LuaBeats).
local host, tickCoroutines = ...
local update, lateUpdate, fixedUpdate = UpdateBeat, LateUpdateBeat, FixedUpdateBeat

return function(dt, udt)
  update:Dispatch(dt, udt)
  tickCoroutines(dt, udt)
end, function()
  lateUpdate:Dispatch()
end, function(fdt)
  fixedUpdate:Dispatch(fdt)
end
