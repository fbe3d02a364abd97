-- The demo's game session: connect to the game server, log in, keep the connection alive with
-- heartbeats, show the server's welcome and notices, and offer the restart when the connection
-- cannot be made or is lost. Events arrive through net.NetWork.dispatch.
local NetWork = require "net.NetWork"
local Protocol = require "demo.Protocol"
local DemoScreen = require "demo.DemoScreen"
local Telemetry = require "demo.Telemetry"

local Ids = Protocol.Ids
local Codes = NetWork.Codes

local DemoNet = {
  userName = "demo",
  heartbeatSeconds = 5,
  -- A failed connect is tried again before the dialog: ./play starts the server beside the
  -- player, so the first try may come before the server listens.
  connectAttempts = 3,
  retrySeconds = 1,
  -- No answer at all to a connect (a host that does not resolve queues nothing) counts as failed.
  connectTimeoutSeconds = 10,
  -- A server that accepts and then says nothing (or sends half a frame and stalls) gives the
  -- socket nothing to report, so the session watches for the answers itself: the login reply
  -- within this many seconds, and never this many heartbeats in a row unanswered.
  loginTimeoutSeconds = 10,
  missedHeartbeats = 3,

  -- idle, connecting, waiting (to try again), connected (logging in), online, lost
  state = "idle",
  started = false,
  attempt = 0,
  userId = nil,
  welcome = nil,
  notice = nil,
  notices = 0,
  heartbeats = 0,
  unanswered = 0,
  lastRoundTrip = nil,
  goodbye = nil,
  lostCode = nil,
}

local function nowMs()
  local ok, core = pcall(require, "socket.core")
  if ok and type(core) == "table" and core.gettime then return math.floor(core.gettime() * 1000) end
  return os.time() * 1000
end

local function manager(type)
  local host = Engine.Core.GameObject.Find("GameManager")
  if host == nil or IsNull(host) then return nil end
  local m = host:GetComponent(type)
  if m == nil or IsNull(m) then return nil end
  return m
end

local function address()
  return AppCore.AppConst.SocketAddress .. ":" .. AppCore.AppConst.SocketPort
end

-- Starts the session once per Lua state; false (logged) when the demo cannot talk to a server.
function DemoNet.start()
  if DemoNet.started then return true end
  local ok, where = Protocol.load()
  if not ok then
    log.warning("demo: " .. where .. "; the demo stays offline")
    return false
  end
  DemoNet.network = manager(AppCore.NetworkManager)
  if DemoNet.network == nil then
    log.warning("demo: there is no network manager; the demo stays offline")
    return false
  end
  local AppConst = AppCore.AppConst
  if AppConst.SocketAddress == "" then AppConst.SocketAddress = AppConst.GameServerHost end
  if AppConst.SocketPort == 0 then AppConst.SocketPort = AppConst.GameServerPort end

  DemoNet.started = true
  NetWork.listener = DemoNet
  UpdateBeat:Add(DemoNet.tick, DemoNet)
  log.info("demo: protocol schema from " .. where)
  DemoNet.connect()
  return true
end

function DemoNet.connect()
  DemoNet.attempt = DemoNet.attempt + 1
  DemoNet.state, DemoNet.waited, DemoNet.lostCode = "connecting", 0, nil
  DemoScreen.status("Connecting to " .. address() .. " ...")
  log.info("demo: connecting to " .. address() .. " (attempt " .. DemoNet.attempt .. ")")
  Telemetry.beforeGateConnect()
  DemoNet.network:SendConnect()
end

-- One message to the server; false (logged) when it cannot be encoded.
function DemoNet.send(id, message)
  local frame, err = Protocol.encode(id, message)
  if frame == nil then
    log.warning("demo: message " .. tostring(id) .. " is not sent: " .. tostring(err))
    return false
  end
  DemoNet.network:SendBytesMessage(frame)
  return true
end

-- Asks the server to end the session; it says goodbye and closes (the socket then reports 103).
function DemoNet.close(reason)
  return DemoNet.send(Ids.CloseRequest, { reason = reason or "bye" })
end

-- ---- socket events (from net.NetWork) --------------------------------------------------------

function DemoNet:onConnected()
  self.state, self.attempt, self.sinceHeartbeat, self.waited, self.unanswered = "connected", 0, 0, 0, 0
  DemoScreen.status("Connected to " .. address() .. "; logging in as " .. self.userName)
  log.info("demo: connected to " .. address())
  Telemetry.gateReached()
  self.send(Ids.LoginRequest, { user_name = self.userName })
end

local handlers = {}

handlers[Ids.LoginReply] = function(self, m)
  self.state, self.userId, self.welcome = "online", m.user_id, m.welcome
  DemoScreen.status("Online as " .. self.userName .. " (user " .. tostring(m.user_id) .. ")")
  DemoScreen.welcome(m.welcome)
  log.info("demo: logged in as " .. self.userName .. ", user " .. tostring(m.user_id) .. ": " .. tostring(m.welcome))
end

handlers[Ids.Notice] = function(self, m)
  self.notice, self.notices = m.text, self.notices + 1
  DemoScreen.notice(m.text)
  log.info("demo: notice: " .. tostring(m.text))
end

handlers[Ids.HeartbeatReply] = function(self, m)
  self.heartbeats, self.unanswered = self.heartbeats + 1, 0
  self.lastRoundTrip = math.max(0, nowMs() - (m.client_time or 0))
  if self.heartbeats == 1 then log.info("demo: first heartbeat answered in " .. self.lastRoundTrip .. " ms") end
end

handlers[Ids.Goodbye] = function(self, m)
  self.goodbye = m.reason
  log.info("demo: the game server says goodbye: " .. tostring(m.reason))
end

handlers[Ids.Error] = function(self, m)
  DemoScreen.status("The game server refused: " .. tostring(m.message))
  log.warning("demo: the game server sent error " .. tostring(m.code) .. ": " .. tostring(m.message))
end

function DemoNet:onFrame(buffer)
  local id, message = Protocol.decode(buffer:ReadBuffer())
  if id == nil then
    log.warning("demo: a frame from the game server is dropped: " .. tostring(message))
    return
  end
  local handle = handlers[id]
  if handle == nil then
    log.warning("demo: the game server sent " .. Protocol.Types[id] .. ", which only clients send; it is dropped")
    return
  end
  handle(self, message)
end

-- Not a socket event: the session gave up waiting for the server's answers.
DemoNet.TimedOut = "timeout"

local Reasons = {
  [Codes.Exception] = "the connection failed",
  [Codes.Disconnect] = "the server closed the connection",
  [Codes.ConnectError] = "the server cannot be reached",
  [DemoNet.TimedOut] = "the server stopped answering",
}

function DemoNet:onLost(code)
  if self.state == "lost" or self.state == "idle" then return end
  local reason = Reasons[code] or ("socket event " .. tostring(code))
  if code == Codes.ConnectError and self.state == "connecting" and self.attempt < self.connectAttempts then
    self.state = "waiting"
    self.retryIn = self.retrySeconds * 2 ^ (self.attempt - 1)
    DemoScreen.status("Cannot reach " .. address() .. "; trying again")
    log.info("demo: " .. address() .. ": " .. reason .. "; trying again in " .. self.retryIn .. " s")
    return
  end
  self.state, self.lostCode = "lost", code
  DemoScreen.status("Disconnected: " .. reason)
  log.warning("demo: " .. address() .. ": " .. reason .. " (" .. tostring(code) .. ")")
  self.showDisconnectDialog()
end

-- ---- every frame -----------------------------------------------------------------------------

function DemoNet:tick(dt, udt)
  udt = udt or dt or 0
  local state = self.state
  if state == "waiting" then
    self.retryIn = self.retryIn - udt
    if self.retryIn <= 0 then self.connect() end
  elseif state == "connecting" then
    self.waited = self.waited + udt
    if self.waited >= self.connectTimeoutSeconds then
      log.warning("demo: no answer to the connect after " .. self.connectTimeoutSeconds .. " s")
      self.network:CloseClient()
      self.attempt = self.connectAttempts
      self:onLost(Codes.ConnectError)
    end
  elseif state == "connected" or state == "online" then
    if state == "connected" then
      self.waited = self.waited + udt
      if self.waited >= self.loginTimeoutSeconds then
        return self:giveUp("no answer to the login after " .. self.loginTimeoutSeconds .. " s")
      end
    end
    self.sinceHeartbeat = self.sinceHeartbeat + udt
    if self.sinceHeartbeat >= self.heartbeatSeconds then
      self.sinceHeartbeat = 0
      if self.unanswered >= self.missedHeartbeats then
        return self:giveUp(self.unanswered .. " heartbeats in a row went unanswered")
      end
      self.unanswered = self.unanswered + 1
      self.send(Ids.HeartbeatRequest, { client_time = nowMs() })
    end
  end
end

-- The server is still connected but no longer answers: close the socket ourselves (its own
-- events that follow find the session lost already) and offer the way out.
function DemoNet:giveUp(why)
  log.warning("demo: " .. address() .. ": " .. why)
  self.network:CloseClient()
  self:onLost(DemoNet.TimedOut)
end

-- ---- the way out -----------------------------------------------------------------------------

-- The game manager's reload dialog: the launch dialog on the launch screen, the scripts' own
-- dialog (net.NetWork.showDisconnectDialog) after it; the scripts' own one without a game manager.
function DemoNet.showDisconnectDialog()
  local game = manager(AppCore.GameManager)
  if game ~= nil and game.ShowReloadDialog ~= nil then
    game:ShowReloadDialog()
  else
    NetWork.showDisconnectDialog()
  end
end

-- The dialog's button: the restart flow when this build has one, else a fresh connect.
function DemoNet.restartGame()
  local api = rawget(_G, "ScriptApi")
  local reloader = type(api) == "table" and api.ReloadGameManager or nil
  if reloader ~= nil and reloader.reload ~= nil then
    log.info("demo: restarting the game")
    reloader.reload()
    return
  end
  log.info("demo: this build has no restart flow; connecting again instead")
  DemoNet.attempt = 0
  DemoNet.connect()
end

return DemoNet
