-- The demo's telemetry milestones, handed to the native records: the client launch, the gate
-- connect (watched for six seconds, then reached) and the end of the loading screen. A build
-- without the records, or a failing record, costs only a warning.
local Telemetry = {}

local ClientLaunch = 2100210006

local function guarded(what, work)
  local ok, err = pcall(work)
  if not ok then log.warning("demo: telemetry " .. what .. " failed: " .. tostring(err)) end
end

function Telemetry.clientLaunch()
  guarded("client launch", function()
    local eventLog = ScriptApi.LogManager.Instance
    if eventLog ~= nil then
      eventLog:SendLogEventToServerWithParamAndUserInfoFromLua(ClientLaunch, { scene = "launch", demo = true }, "")
    end
  end)
end

function Telemetry.beforeGateConnect()
  guarded("gate watch", function() ScriptApi.LogRecord.UnConnectCheck() end)
end

function Telemetry.gateReached()
  guarded("gate reached", function() ScriptApi.LogRecord.GateConnectSuccessed() end)
end

function Telemetry.loadingDone()
  guarded("loading done", function() ScriptApi.LogRecord.GameStart() end)
end

return Telemetry
