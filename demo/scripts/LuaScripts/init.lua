-- Placeholder start module: the host requires "init" and calls its start.
local init = {}

function init.start()
    print("init.start: nothing to start yet")
    -- The demo's game session: connect, log in, heartbeats, notices (demo/DemoNet.lua).
    local ok, err = pcall(function() return require("demo.DemoNet").start() end)
    if not ok then log.error("init.start: the demo's game session did not start: " .. tostring(err)) end
end

return init
