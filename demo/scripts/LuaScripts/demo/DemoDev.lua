-- The developer panel: shown only when the developer marker "iamgeek.txt" is in the data folder
-- (ScriptApi.DevelopModeController.isShowDevelopPanel). A column of buttons at the right edge turns
-- on the frame-rate overlay, the latency line to the game server, and a simulated trip to the
-- background and back; five more open and close the developer test scenes (ScriptApi.DevScenes).
local UiKit = require "demo.UiKit"
local GameObject = Engine.Core.GameObject

local DemoDev = { CanvasName = "DevCanvas", SortingOrder = 900 }

local canvas, fps, ping, view
local ButtonColour = Color(0.20, 0.24, 0.32, 0.9)
local LabelColour = Color(0.92, 0.94, 0.98, 1)

local function toggleFps()
  if UiKit.alive(fps) then
    Engine.Core.EngineObject.Destroy(fps)
    fps = nil
    print("DemoDev: the frame-rate overlay is off")
    return
  end
  fps = GameObject.New("FpsLog")
  fps:AddComponent(ScriptApi.TestFpsLog)
  print("DemoDev: the frame-rate overlay is on")
end

local function togglePing()
  if UiKit.alive(ping) then
    ping:GetComponent(ScriptApi.LatencyPing):RemovePing()
    ping = nil
    print("DemoDev: the latency line is off")
    return
  end
  local go = GameObject.New("LatencyProbe")
  local probe = go:AddComponent(ScriptApi.LatencyPing)
  local host = AppCore.AppConst.GameServerHost
  probe:CreatePing(host, true, function(label) print("DemoDev: latency " .. label) end)
  ping = go
  print("DemoDev: the latency line to " .. host .. " is on")
end

local function backgroundAndBack()
  local go = GameObject.New("BackgroundSwitch")
  local switch = go:AddComponent(simulateSwitchToBackground)
  switch:sendEnterBackgroundMessage()
  switch:sendEnterFoegroundMessage()
  Engine.Core.EngineObject.Destroy(go)
  print("DemoDev: the game went to the background and came back")
end

-- The label of a scene button to press as the panel appears, for trying a scene out without clicking.
local OPEN_SCENE_AT_START = nil

local function toggleScene(scene)
  return function()
    local scenes = ScriptApi.DevScenes
    if scenes == nil then
      print("DemoDev: the developer scenes are not available")
      return
    end
    if scenes.toggle(scene, view) then
      print("DemoDev: the scene " .. scene .. " is open")
    else
      print("DemoDev: the scene " .. scene .. " is closed")
    end
  end
end

DemoDev.Buttons = {
  { "FPS", toggleFps },
  { "Ping", togglePing },
  { "Bg", backgroundAndBack },
  { "Spine", toggleScene("SpineTest") },
  { "Path", toggleScene("PathFindingTest") },
  { "Mesh", toggleScene("NavMeshTest") },
  { "Walk", toggleScene("NavMeshDemo") },
  { "Car", toggleScene("Vehicle") },
}

-- Builds the panel when the marker is there; does nothing otherwise.
function DemoDev.start()
  local controller = ScriptApi.DevelopModeController
  if controller == nil or not controller.isShowDevelopPanel() then return false end
  if UiKit.alive(canvas) then return true end
  canvas = UiKit.canvas(DemoDev.CanvasName, DemoDev.SortingOrder)
  -- The open scenes show their pictures here, in the upper left, above the game's screens.
  view = UiKit.object("DevSceneView", canvas.rectTransform).transform
  view.anchorMin, view.anchorMax, view.pivot = Vector2(0, 1), Vector2(0, 1), Vector2(0, 1)
  view.anchoredPosition = Vector2(16, -120)
  view.sizeDelta = Vector2(560, 560)
  local column = UiKit.object("DevButtons", canvas.rectTransform)
  local rt = column.transform
  rt.anchorMin, rt.anchorMax, rt.pivot = Vector2(1, 0.5), Vector2(1, 0.5), Vector2(1, 0.5)
  rt.anchoredPosition = Vector2(-8, 0)
  rt.sizeDelta = Vector2(120, 90 * #DemoDev.Buttons)
  for i, entry in ipairs(DemoDev.Buttons) do
    local button, label = UiKit.button("Dev" .. entry[1], rt, entry[1], ButtonColour, LabelColour, entry[2])
    label.fontSize = 28
    UiKit.place(button.transform, 0, (i - 1) * 90, 120, 80)
  end
  print("DemoDev: the developer panel is shown")
  if OPEN_SCENE_AT_START ~= nil then
    for _, entry in ipairs(DemoDev.Buttons) do
      if entry[1] == OPEN_SCENE_AT_START then entry[2]() end
    end
  end
  return true
end

return DemoDev
