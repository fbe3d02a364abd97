-- The socket events reach the scripts here: dispatch(code, buffer) once per event.
local NetWork = { codes = {} }

function NetWork.dispatch(code, buffer)
  NetWork.codes[#NetWork.codes + 1] = code
  NetWork.lastBuffer = buffer
end

return NetWork
