-- The demo game protocol (docs/formats.md, "Demo game protocol"): frames of a 4-byte big-endian
-- payload length, a 16-bit little-endian message id and the protocol-buffer message of that id.
-- The schema comes with the content as proto/demo.pb; a downloaded one wins over the packaged one.
local pb = require "pb"

local Protocol = {
  SchemaFile = "proto/demo.pb",
  loaded = false,
  Ids = {
    LoginRequest = 1, LoginReply = 2, HeartbeatRequest = 3, HeartbeatReply = 4,
    Notice = 5, CloseRequest = 6, Goodbye = 7, Error = 8,
  },
}

local Types = {
  [1] = "demo.LoginRequest", [2] = "demo.LoginReply", [3] = "demo.HeartbeatRequest",
  [4] = "demo.HeartbeatReply", [5] = "demo.Notice", [6] = "demo.CloseRequest",
  [7] = "demo.Goodbye", [8] = "demo.Error",
}
Protocol.Types = Types

local floor, char, byte = math.floor, string.char, string.byte

-- Where the schema may be: the writable content root first, then the packaged content.
function Protocol.schemaPaths()
  local Util = AppCore.Util
  return { Util.DataPath .. Protocol.SchemaFile, Util.AppContentPath() .. Protocol.SchemaFile }
end

local function readFile(path)
  local f = io.open(path, "rb")
  if f == nil then return nil end
  local bytes = f:read("*a")
  f:close()
  return bytes
end

-- true and the path it came from, or false and why not.
function Protocol.load()
  if Protocol.loaded then return true, Protocol.schemaPath end
  local tried = {}
  for _, path in ipairs(Protocol.schemaPaths()) do
    local bytes = readFile(path)
    if bytes ~= nil then
      local ok, err = pb.load(bytes)
      if ok then
        Protocol.loaded, Protocol.schemaPath = true, path
        return true, path
      end
      tried[#tried + 1] = path .. " (" .. tostring(err) .. ")"
    else
      tried[#tried + 1] = path .. " (missing)"
    end
  end
  return false, "no usable protocol schema: " .. table.concat(tried, ", ")
end

-- The whole frame of a message as a string, or nil and why not.
function Protocol.encode(id, message)
  local type = Types[id]
  if type == nil then return nil, "no message has the id " .. tostring(id) end
  local body, err = pb.encode(type, message or {})
  if body == nil then return nil, err end
  local n = #body + 2
  return char(floor(n / 16777216) % 256, floor(n / 65536) % 256, floor(n / 256) % 256, n % 256,
    id % 256, floor(id / 256) % 256) .. body
end

-- The id and the decoded message of one whole frame (prefix included), or nil and why not.
function Protocol.decode(frame)
  if type(frame) ~= "string" then return nil, "the frame is a " .. type(frame) end
  if #frame < 6 then return nil, "a frame of " .. #frame .. " bytes has no message id" end
  local b1, b2, b3, b4, lo, hi = byte(frame, 1, 6)
  local length = ((b1 * 256 + b2) * 256 + b3) * 256 + b4
  if length ~= #frame - 4 then
    return nil, "the frame says " .. length .. " payload bytes and holds " .. (#frame - 4)
  end
  local id = lo + hi * 256
  local type = Types[id]
  if type == nil then return nil, "the message id " .. id .. " is unknown" end
  local message, err = pb.decode(type, frame:sub(7))
  if message == nil then return nil, "a " .. type .. " that does not decode: " .. tostring(err) end
  return id, message
end

return Protocol
