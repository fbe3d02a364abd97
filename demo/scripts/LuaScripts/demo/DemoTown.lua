-- The town: a ground grid with buildings and props seen by the touch camera (isometric, switchable to the
-- perspective orbit through the blend), a house dragged and snapped on the house grid, a tap that glides the
-- camera onto a building, a conveyor carrying crates, a camera shake and the idling hero.
-- `toggle(res, canvas)` builds it the first time, then hides and shows it. `tick()` reads the pointer once a
-- frame (on UpdateBeat where the scripts have beats).
local GameObject = Engine.Core.GameObject
local PrimitiveType = Engine.Rendering.PrimitiveType
local Physics = Engine.Physics.Physics
local Input = Engine.Input.Input
local Cameras = Vantor.Cameras
local UiKit = require("demo.UiKit")
local Walls = require("demo.DemoTownWalls")
local Crew = require("demo.DemoTownCrew")

local DemoTown = {}

-- Half a unit a cell, as the house grid counts them.
local HouseData = "game/config/housedata/housedata1"
local TapSlop = 12

local state = nil

local function say(text)
  print("DemoTown: " .. text)
end

local block = UiKit.block

local function buildGround(root)
  -- The ground is the house grid's assist surface: the dragged house follows the pointer's hit on it.
  block("Ground", root, PrimitiveType.Cube, Vector3(-2.8, -0.05, -1.7), Vector3(14, 0.1, 11),
    Color(0.42, 0.62, 0.36, 1), "HouseAssitGrid")
  local lines = GameObject.New("GridLines")
  lines.transform:SetParent(root, false)
  for i = 0, 7 do
    block("LineX" .. i, lines.transform, PrimitiveType.Cube, Vector3(-9.8 + i * 2, 0.01, -1.7), Vector3(0.04, 0.02, 11),
      Color(0.3, 0.48, 0.28, 1))
  end
  for i = 0, 5 do
    block("LineZ" .. i, lines.transform, PrimitiveType.Cube, Vector3(-2.8, 0.01, -7.2 + i * 2), Vector3(14, 0.02, 0.04),
      Color(0.3, 0.48, 0.28, 1))
  end
end

local function buildBuildings(root)
  local buildings = {}
  local specs = {
    { "Hall", Vector3(-6, 1.25, 1.5), Vector3(2.5, 2.5, 2), Color(0.82, 0.46, 0.32, 1) },
    { "Tower", Vector3(0.5, 2, 1.5), Vector3(1.4, 4, 1.4), Color(0.55, 0.58, 0.78, 1) },
    { "Shed", Vector3(-6.5, 0.6, -4.5), Vector3(1.6, 1.2, 1.2), Color(0.74, 0.68, 0.42, 1) },
  }
  for _, s in ipairs(specs) do
    buildings[#buildings + 1] = block(s[1], root, PrimitiveType.Cube, s[2], s[3], s[4], "Building")
  end
  -- Trees: a trunk and a round top each.
  for i, p in ipairs({ Vector3(-3, 0, -5.5), Vector3(2, 0, -4.5), Vector3(-8.5, 0, -1.5) }) do
    block("Trunk" .. i, root, PrimitiveType.Cube, Vector3(p.x, 0.4, p.z), Vector3(0.25, 0.8, 0.25), Color(0.45, 0.3, 0.2, 1))
    block("Tree" .. i, root, PrimitiveType.Sphere, Vector3(p.x, 1.1, p.z), Vector3(1, 1, 1), Color(0.2, 0.5, 0.25, 1))
  end
  return buildings
end

-- The house: its object stands on the ground (the mover snaps it there), its body is the tagged box above.
local function buildHouse(root)
  local house = GameObject.New("House")
  house.transform:SetParent(root, false)
  house.transform.localPosition = Vector3(-2.75, 0, -1.75)
  local config = house:AddComponent(ScriptApi.HouseDataConfig)
  local ok, data = pcall(require, HouseData)
  if ok and type(data) == "table" and type(data[1]) == "table" and type(data[1].size) == "table" then
    local size = data[1].size
    config.m_floorSizeV, config.m_floorSizeH, config.m_wallSizeV, config.m_wallSizeH = size.v, size.h, size.wv, size.wh
  else
    log.warning("DemoTown: the house data " .. HouseData .. " is not there: " .. tostring(data))
  end
  local body = block("Body", house.transform, PrimitiveType.Cube, Vector3(0, 0.75, 0), Vector3(1, 1.5, 1),
    Color(0.92, 0.86, 0.3, 1), "House")
  block("Roof", house.transform, PrimitiveType.Cube, Vector3(0, 1.65, 0), Vector3(1.2, 0.3, 1.2), Color(0.7, 0.2, 0.2, 1))
  return house, body
end

local function buildConveyor(root, crate)
  local conveyor = GameObject.New("Conveyor")
  conveyor.transform:SetParent(root, false)
  conveyor.transform.localPosition = Vector3(-9, 0.3, 3.2)
  conveyor.transform.localRotation = Quaternion.Euler(0, 90, 0)
  block("Belt", root, PrimitiveType.Cube, Vector3(-3, 0.1, 3.2), Vector3(12, 0.2, 0.8), Color(0.25, 0.25, 0.28, 1))
  local spline = conveyor:AddComponent(Spline)
  spline.NewNodeOffset = 6
  spline.SpawnDelay = 1
  spline.MoveSpeed = 1.5
  spline.PreWarmTime = 6
  spline.DraggablePrefab = crate
  spline:AddNode()
  spline:AddNode()
  return spline
end

-- The crate the conveyor copies: its particle system keeps each copy alive, a small box shows it.
local function prepareCrate(crate, root)
  crate.transform:SetParent(root, false)
  crate.transform.localPosition = Vector3(0, -50, 0)
  block("Box", crate.transform, PrimitiveType.Cube, Vector3(0, 0.2, 0), Vector3(0.5, 0.4, 0.5), Color(0.62, 0.42, 0.2, 1))
end

local function pointerHit()
  local camera = state.camera
  local hits = Physics.RaycastAll(camera:ScreenPointToRay(Input.mousePosition), 1000)
  local best, bestDistance = nil, math.huge
  if hits == nil then return nil end
  for _, h in ipairs(hits) do
    if h.collider ~= nil and h.distance < bestDistance then best, bestDistance = h, h.distance end
  end
  return best
end

local function setMoves(disabled)
  state.iso:DisableCameraMoves(disabled)
  state.persp:DisableCameraMoves(disabled)
end

function DemoTown.tick()
  if state == nil or not UiKit.alive(state.root) or not state.root.activeInHierarchy then return end
  Crew.tick()
  if Input.GetMouseButtonDown(0) then
    state.pressAt = Input.mousePosition
    local hit = pointerHit()
    if hit ~= nil and hit.collider.tag == "House" then
      state.dragging = true
      state.mover:setPressMousePos(state.pressAt)
      state.mover:setTarget(state.house.transform, 2)
      setMoves(true)
    end
  elseif Input.GetMouseButtonUp(0) and state.pressAt ~= nil then
    local moved = Vector3.Distance(Input.mousePosition, state.pressAt)
    state.pressAt = nil
    if state.dragging then
      state.dragging = false
      state.mover:setTarget(nil, 2)
      setMoves(false)
      local p = state.house.transform.localPosition
      say(string.format("the house is placed at %.2f, %.2f", p.x, p.z))
      if moved >= TapSlop then return end
    end
    if moved < TapSlop then
      local hit = pointerHit()
      if hit ~= nil and (hit.collider.tag == "Building" or hit.collider.tag == "House") then
        local target = hit.collider.gameObject
        say("focusing on " .. target.name)
        state.mover:focusOnObj(target, function() say("the camera is on " .. target.name) end)
      else
        Crew.tap()
      end
    end
  end
end

local function onCell(v, h, floor)
  state.cell.text = string.format("House cell %d, %d", v, h)
  say(string.format("the house is on cell %d, %d, floor %d", v, h, floor))
  Walls.follow()
end

local function buildOverlay(root)
  local canvas = UiKit.canvas("TownCanvas", 40)
  canvas.transform:SetParent(root, false)
  local rt = canvas.transform
  local bar = UiKit.image("Bar", rt, Color(0.1, 0.12, 0.16, 0.75))
  UiKit.place(bar.rectTransform, 0, 1580, 828, 212)
  local cell = UiKit.text("Cell", bar.rectTransform, 34, Color(1, 1, 1, 1))
  UiKit.place(cell.rectTransform, 24, 8, 780, 48)
  cell.text = "Drag the yellow house"
  state.cell = cell
  local buttons = {
    { "Switch", "Perspective", function() DemoTown.switchCamera() end },
    { "Shake", "Shake", function() DemoTown.shake() end },
    { "Close", "Close", function() DemoTown.toggle() end },
  }
  for i, b in ipairs(buttons) do
    local button, label = UiKit.button(b[1], bar.rectTransform, b[2], Color(0.22, 0.3, 0.44, 1), Color(1, 1, 1, 1), b[3])
    UiKit.place(button.gameObject:GetComponent(Engine.UI.RectTransform), 24 + (i - 1) * 264, 70, 252, 110)
    if b[1] == "Switch" then state.switchLabel = label end
  end
end

function DemoTown.switchCamera()
  if state == nil then return end
  state.switcher:TogglePerspective()
  local to = state.switcher.orthoMode and "isometric" or "perspective"
  state.switchLabel.text = state.switcher.orthoMode and "Perspective" or "Isometric"
  say("the camera blends to " .. to)
end

function DemoTown.shake()
  if state == nil then return end
  state.shake:Restart()
  say("the town shakes")
end

-- Puts the town together once its two templates are in.
local function assemble(res, rig, crate)
  local root = state.root
  local cameraObject = rig.transform:Find("Camera").gameObject
  buildGround(root.transform)
  state.buildings = buildBuildings(root.transform)
  state.house, state.body = buildHouse(root.transform)
  -- The house's walls stand where its house data says and follow it about.
  local wallsOk, wallsErr = pcall(Walls.open, root.transform, state.house, state.house:GetComponent(ScriptApi.HouseDataConfig))
  if not wallsOk then log.error("DemoTown: the house's walls could not be stood: " .. tostring(wallsErr)) end
  prepareCrate(crate, root.transform)
  state.spline = buildConveyor(root.transform, crate)

  rig.transform:SetParent(root.transform, true)
  state.camera = cameraObject:GetComponent(Engine.Rendering.Camera)
  state.iso = cameraObject:GetComponent(Cameras.CameraIsometricOrtho)
  state.persp = cameraObject:GetComponent(Cameras.CameraPerspective)
  state.switcher = cameraObject:GetComponent(Cameras.CameraModeSwitcher)
  state.mover = cameraObject:GetComponent(ScriptApi.TargetMover)
  -- One finger (or the left button) pans, a two-finger twist turns; both glide on.
  state.iso.oneFingerDrag = Cameras.CameraBase.InputMap.Translate
  state.iso.enableTranslationInertia = true
  state.iso.enableRotationInertia = true
  state.iso:setFocusOnEnable(true)
  state.mover:setPosUpdateCallback(onCell)
  -- The mover reads the house grid through the game manager's Lua manager; a bare script state has none.
  local host = GameObject.Find("GameManager")
  local lua = host ~= nil and not IsNull(host) and host:GetComponent(AppCore.LuaManager) or nil
  if lua ~= nil and not IsNull(lua) then
    state.mover:setHouseData(1)
    say("the house grid is loaded")
  end

  -- The shake moves the whole town: the camera modes place the camera themselves every frame.
  state.shake = root:AddComponent(CameraShake)
  state.shake.positionShake = Vector3(0.25, 0, 0.25)
  state.shake.cycleTime = 0.08
  state.shake.cycleCount = 6
  state.shake.enabled = false

  buildOverlay(root.transform)
  res:LoadPrefabAsync("Hero", function(hero)
    if hero == nil then
      say("the hero could not be loaded")
      return
    end
    hero.transform:SetParent(root.transform, false)
    hero.transform.localPosition = Vector3(-1, 0, -4.5)
    state.hero = hero
    say("the hero idles")
    Crew.open(state, hero)
  end, nil)
  if UpdateBeat ~= nil and not state.beating then
    state.beating = true
    UpdateBeat:Add(DemoTown.tick, DemoTown)
  end
  say("the town is open")
end

function DemoTown.show(res, canvas)
  if state ~= nil then return end
  state = { res = res, root = GameObject.New("Town") }
  res:LoadPrefabAsync("TownCamera", function(cameraObject)
    if cameraObject == nil then
      say("the town camera could not be loaded")
      return
    end
    res:LoadPrefabAsync("TownCrate", function(crate)
      if crate == nil then
        say("the conveyor's crate could not be loaded")
        return
      end
      local ok, err = pcall(assemble, res, cameraObject, crate)
      if not ok then log.error("DemoTown: the town could not be built: " .. tostring(err)) end
    end, nil)
  end, nil)
end

function DemoTown.toggle(res, canvas)
  if state == nil or not UiKit.alive(state.root) then
    res = res or (state ~= nil and state.res or nil)
    state = nil
    if res == nil then
      say("there is no content facade to build the town from")
      return
    end
    DemoTown.show(res, canvas)
    return
  end
  state.root:SetActive(not state.root.activeSelf)
  say(state.root.activeSelf and "the town is shown" or "the town is hidden")
end

-- The way in: a small "Town" button on the demo panel's canvas, at its lower right corner below the panel.
function DemoTown.addButton(res, canvas)
  local button = UiKit.button("TownButton", canvas.transform, "Town", Color(0.24, 0.42, 0.3, 1), Color(1, 1, 1, 1),
    function() DemoTown.toggle(res, canvas) end)
  local rt = button.gameObject:GetComponent(Engine.UI.RectTransform)
  -- The lower right corner: the sign-in button and its line take the lower left.
  rt.anchorMin, rt.anchorMax, rt.pivot = Vector2(1, 0), Vector2(1, 0), Vector2(1, 0)
  rt.anchoredPosition = Vector2(-16, 8)
  rt.sizeDelta = Vector2(200, 64)
  return button
end

-- The parts the tests look at.
function DemoTown.parts()
  return state
end

return DemoTown
