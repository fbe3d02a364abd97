-- Placeholder start module: the host requires "init" and calls its start.
local init = {}

function init.start()
    print("init.start: nothing to start yet")
end

return init
