-- The town's crew: the hero leads (a tap on open ground sends it there around the buildings, over the town's
-- navigation grid), two companions trail it, it carries a stack of crates, and walking over the coin spot flies
-- coins in arcs to the bank while the bar counts them in.
-- DemoTown calls `open(town, hero)` once the hero is in, `tick()` every frame the town is shown and `tap()` for a
-- tap that is not on a building or the house. The template "TownCrew" (bundle prefab/town) carries the grid,
-- the flights, the characters and their controllers; this module wires them and builds the props.
local GameObject = Engine.Core.GameObject
local PrimitiveType = Engine.Rendering.PrimitiveType
local Input = Engine.Input.Input
local UiKit = require("demo.UiKit")

local Crew = {}

-- The grid of TownCrew's NavSurface: 28 x 22 cells of half a unit from this corner.
local GridMinX, GridMinZ, CellSize, Columns, Rows = -9.8, -7.2, 0.5, 28, 22
-- The characters' layers: the grid leaves them out of its obstacles, the coin spot hears only the leader.
local LeaderLayer = 8
local CornerReached = 0.06
-- Further than this from the cell's centre once the corners are walked, the cell was out of reach.
local ShortOfGoal = 0.1
local CoinsPerPass = 5
local Crates = 4
-- Each crate sits this far above the one below it (the stack grows up, not along the ground).
local CrateStep = 0.44
local RestFrames = 20

local crew = nil

local function say(text)
  print("DemoTown: " .. text)
end

local function cellOf(x, z)
  return math.floor((z - GridMinZ) / CellSize) + 1, math.floor((x - GridMinX) / CellSize) + 1
end

local function cellCentre(v, h)
  return Vector3(GridMinX + (h - 0.5) * CellSize, 0, GridMinZ + (v - 0.5) * CellSize)
end

local prop = UiKit.block

-- The hero becomes the leader's model: the leader mirrors "Model" to face the way it walks.
local function takeHero(hero)
  local model = crew.leader.transform:Find("Model")
  hero.transform:SetParent(model, false)
  hero.transform.localPosition = Vector3(0, 0, 0)
  hero.transform.localScale = Vector3(2.5, 2.5, 2.5)
  local spine = hero:GetComponent(ScriptApi.SpineController)
  spine:init()
  spine:setEventCallBack(function(_, e)
    if e.name == "step" then say("the leader steps " .. tostring(e.stringValue)) end
  end)
  crew.spine = spine
end

local function onMove(moving)
  if not UiKit.alive(crew.spine) then return end
  if moving then
    crew.spine:setAnimation(0, "walk", true)
    say("the hero walks")
  else
    crew.spine:setAnimation(0, "idle", true)
    say("the hero idles again")
  end
end

local function onFacing(facing)
  -- The crates ride on the side away from where the leader looks.
  crew.pack.localPosition = facing == 1 and Vector3(-0.6, 0.15, 0.3) or Vector3(0.6, 0.15, 0.3)
end

local function buildLeader(root)
  local leader = crew.root.transform:Find("leader").gameObject
  crew.leader = leader
  crew.walker = leader:GetComponent(GamePlay.LeaderController)
  crew.ai = leader:GetComponent(ScriptApi.AIController)
  crew.pack = leader.transform:Find("Pack")
  crew.ai:initComponent()
  -- Each search (the first and every re-plan) hands over the corners ahead; the first is where the leader stands.
  crew.ai:getPathCorners(function(corners)
    if crew.walking then crew.corners, crew.next = corners, 2 end
  end)
  crew.walker:SetMoveCallback(onMove)
  crew.walker:SetChangeOrientationCallback(onFacing)

  -- The stack: the pack on the leader's back is the anchor, the crates pile up on it.
  local carry = leader:GetComponent(GamePlay.CarryObjFollow)
  local anchor = crew.pack.position
  crew.crates = {}
  for i = 1, Crates do
    local crate = prop("CarriedCrate" .. i, root, PrimitiveType.Cube, anchor + Vector3(0, CrateStep * i, 0), Vector3(0.42, 0.4, 0.42),
      Color(0.72 - i * 0.06, 0.5 - i * 0.04, 0.24, 1))
    crew.crates[i] = crate
    if i == 1 then carry:addCarryObj("crates", crew.pack, 0, CrateStep, Crates + 1) end
    carry:addCarryObj("crates", crate.transform, 0, CrateStep, Crates + 1)
  end
end

local function buildFollowers()
  local colours = { Color(0.35, 0.55, 0.95, 1), Color(0.95, 0.5, 0.7, 1) }
  local colliders = crew.root:GetComponent(CharactorControllerColliderController)
  colliders:IgnoreCharactorCollision("leader", crew.leader:GetComponent(Engine.Physics.Collider))
  crew.followers, crew.watches = {}, {}
  local ahead = crew.leader
  for i = 1, 2 do
    local go = crew.root.transform:Find("Follower" .. i).gameObject
    prop("Body", go.transform:Find("Model"), PrimitiveType.Sphere, Vector3(0, 0.75, 0), Vector3(1.2, 1.5, 1.2), colours[i])
    local follower = go:GetComponent(Follower)
    -- Each trails the one ahead of it, so the line bends round the corners the leader took.
    follower:setFollowTo(ahead, 0.8, 4, 0)
    -- Near the leader a follower stops and starts step by step; the log tells the run and a rest that lasts.
    local watch = { state = 0, changed = 0, told = 0 }
    follower:setRunAndIdleChangeCallBack(function(running)
      watch.state, watch.changed = running, crew.frames
    end)
    crew.watches[i] = watch
    colliders:IgnoreCharactorCollision("follower" .. i, go:GetComponent(Engine.Physics.Collider))
    crew.followers[i] = go
    ahead = go
  end
end

local function onCoin()
  crew.coins = crew.coins + 1
  crew.counter.text = "Coins " .. crew.coins
  say("coin " .. crew.coins .. " arrives")
end

local function onSpot(name)
  if name ~= crew.leader.name then return end
  say("the leader passes the coin spot")
  local from = crew.spot.transform.position + Vector3(0, 0.5, 0)
  crew.fly:PlayFlyObjAnim("coin", crew.bank.transform, CoinsPerPass, onCoin, function(n)
    say(string.format("all %d coins are in, %d in all", n, crew.coins))
  end, from, Vector3(0, 0, 0), 0.2, 3, 1.2)
end

local function buildCoins(root)
  crew.spot = prop("CoinSpot", root, PrimitiveType.Sphere, Vector3(0.2, 0.05, -2.5), Vector3(1, 0.1, 1), Color(0.95, 0.78, 0.2, 1))
  -- A trigger sphere over the gold disc: the leader walking through it enters it.
  local trigger = GameObject.New("CoinTrigger")
  trigger.transform:SetParent(crew.spot.transform.parent, false)
  trigger.transform.localPosition = Vector3(0.2, 0.3, -2.5)
  trigger:AddComponent(Engine.Physics.SphereCollider).radius = 0.5
  local owner = trigger:AddComponent(GamePlay.CollisionObject)
  owner:SetTriggerCallback(LeaderLayer, -1, onSpot, nil, nil, false)
  crew.trigger = trigger

  crew.bank = prop("CoinBank", root, PrimitiveType.Cube, Vector3(0.6, 0.3, -6.4), Vector3(0.8, 0.6, 0.6), Color(0.85, 0.65, 0.15, 1))
  crew.fly = crew.root:GetComponent(GamePlay.FlyObjAnimManager)
  crew.coins = 0
  local bar = root:Find("TownCanvas/Bar")
  crew.counter = UiKit.text("Coins", bar, 34, Color(1, 0.85, 0.3, 1), Engine.Text.TextAnchor.MiddleRight)
  UiKit.place(crew.counter.rectTransform, 540, 8, 264, 48)
  crew.counter.text = "Coins 0"
end

-- Builds the crew under the town's root once its template is in; `hero` is the town's idling hero.
function Crew.open(town, hero)
  if crew ~= nil and UiKit.alive(crew.root) then return end
  crew = { town = town, frames = 0, watches = {} }
  town.crew = crew
  town.res:LoadPrefabAsync("TownCrew", function(go)
    if go == nil then
      say("the crew could not be loaded")
      crew = nil
      return
    end
    local ok, err = pcall(function()
      local root = town.root.transform
      go.transform:SetParent(root, false)
      crew.root = go
      buildLeader(root)
      takeHero(hero)
      buildFollowers()
      buildCoins(root)
      crew.ready = true
      say("the crew is out")
    end)
    if not ok then log.error("DemoTown: the crew could not be built: " .. tostring(err)) end
  end, nil)
end

-- The grid is scanned once the town has stood a frame (the camera has let go of its bounds box by then), and
-- again after the house has been placed somewhere else.
local function rescanWhenDue()
  local house = crew.town.house.transform.position
  if crew.scannedHouse ~= nil and Vector3.Distance(crew.scannedHouse, house) < 0.01 then return end
  if crew.town.dragging then return end
  crew.framesOut = (crew.framesOut or 0) + 1
  if crew.scannedHouse == nil and crew.framesOut < 2 then return end
  ScriptApi.TerrainController.Scan()
  crew.scannedHouse = house
  say("the town's paths are mapped")
end

local function walk()
  local corners = crew.corners
  if corners == nil then return end
  local here = crew.leader.transform.position
  while crew.next <= #corners do
    local c = corners[crew.next]
    local dx, dz = c.x - here.x, c.z - here.z
    if dx * dx + dz * dz > CornerReached * CornerReached then
      crew.walker:Move(Vector3(dx, 0, dz))
      return
    end
    crew.next = crew.next + 1
  end
  -- Past the last corner: stand. On the cell itself the agent's own test reports the arrival; a cell the grid
  -- cannot reach ends here, the agent stopped so that its re-plans do not send the leader on again.
  crew.corners = nil
  crew.walker:Move(Vector3(0, 0, 0))
  local goal = crew.goal
  local gx, gz = goal.x - here.x, goal.z - here.z
  if gx * gx + gz * gz > ShortOfGoal * ShortOfGoal then
    crew.walking = false
    crew.ai:setIsStopMove(true)
    say(string.format("the leader stops short of cell %d, %d", crew.goalV, crew.goalH))
  end
end

local function tellFollowers()
  for i, watch in ipairs(crew.watches) do
    if watch.state == 1 and watch.told ~= 1 then
      watch.told = 1
      say(string.format("follower %d runs", i))
    elseif watch.state == 0 and watch.told ~= 0 and crew.frames - watch.changed >= RestFrames then
      watch.told = 0
      say(string.format("follower %d rests", i))
    end
  end
end

local function ready()
  return crew ~= nil and crew.ready and UiKit.alive(crew.root)
end

function Crew.tick()
  if not ready() then return end
  crew.frames = crew.frames + 1
  rescanWhenDue()
  walk()
  tellFollowers()
end

-- Sends the leader to the centre of the cell under a ground point; false for a point off the grid.
function Crew.walkTo(x, z)
  if not ready() then return false end
  local v, h = cellOf(x, z)
  if v < 1 or h < 1 or v > Rows or h > Columns then return false end
  local goal = cellCentre(v, h)
  -- A walk under way goes on along its corners until the new search hands over the new ones, so a tap while
  -- walking turns the leader without a stop in between.
  crew.goal, crew.goalV, crew.goalH = goal, v, h
  say(string.format("the leader walks to cell %d, %d", v, h))
  crew.walking = true
  crew.ai:setAIDestination(goal, function()
    -- Stopped, the agent plans no more until the next walk.
    crew.walking, crew.corners = false, nil
    crew.ai:setIsStopMove(true)
    crew.walker:Move(Vector3(0, 0, 0))
    say(string.format("the leader reached cell %d, %d", v, h))
  end)
  return true
end

-- A tap on open ground: the leader walks to the cell under the pointer.
function Crew.tap()
  if not ready() or crew.town.camera == nil then return end
  local ray = crew.town.camera:ScreenPointToRay(Input.mousePosition)
  local o, d = ray.origin, ray.direction
  if d.y > -1e-4 then return end
  local t = -o.y / d.y
  Crew.walkTo(o.x + d.x * t, o.z + d.z * t)
end

-- The parts the tests look at.
function Crew.parts()
  return crew
end

return Crew
