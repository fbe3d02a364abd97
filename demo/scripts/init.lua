-- The game's start module: the native side calls init.start(init) once the host is up.
local init = { started = 0 }

function init.start(self)
  init.started = init.started + 1
  init.calledWithSelf = self == init
  print("init.start")
end

return init
