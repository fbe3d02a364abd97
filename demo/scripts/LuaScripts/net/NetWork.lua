-- The socket events reach the scripts here: dispatch(code, buffer) once per event, in the order
-- the socket produced them. A listener (the demo's game session, demo.DemoNet) gets them by kind;
-- without one they are only noted. A listener that fails is logged and the next event still
-- comes: one bad frame must never take the session down.
local NetWork = {
  -- The last codes seen (a few dozen at most) and the last buffer, for tools and tests.
  codes = {},
  lastBuffer = nil,
  listener = nil,
}

NetWork.Codes = { Frame = 0, Connect = 101, Exception = 102, Disconnect = 103, ConnectError = 107 }

local Codes = NetWork.Codes
local MaxNoted = 64
local traceback = debug.traceback

local function note(code, buffer)
  local codes = NetWork.codes
  codes[#codes + 1] = code
  if #codes > MaxNoted then table.remove(codes, 1) end
  NetWork.lastBuffer = buffer
end

local function deliver(listener, code, buffer)
  if code == Codes.Frame then
    listener:onFrame(buffer)
  elseif code == Codes.Connect then
    listener:onConnected()
  elseif code == Codes.Exception or code == Codes.Disconnect or code == Codes.ConnectError then
    listener:onLost(code)
  else
    log.warning("net.NetWork: socket event " .. tostring(code) .. " is not one the scripts know; it is dropped")
  end
end

function NetWork.dispatch(code, buffer)
  note(code, buffer)
  local listener = NetWork.listener
  if listener == nil then return end
  local ok, err = xpcall(deliver, traceback, listener, code, buffer)
  if not ok then log.error("net.NetWork: handling the socket event " .. tostring(code) .. " failed: " .. tostring(err)) end
end

-- The game manager's reload dialog asks for this one once the launch screen is gone.
function NetWork.showDisconnectDialog()
  require("demo.DisconnectDialog").show()
end

return NetWork
