-- The house's walls: the two back walls of the town's yellow house, stood piece by piece where its house data
-- says. The house data module ("game/config/housedata/housedataN") places the cells of the wall grids from the
-- house's pivot (floor -1 the left wall, 0 or below the right); the wall module ("...housewalldataN") tells which
-- cells hold a piece and how each is turned. The wall maps of `ScriptApi.TerrainController` are filled from the
-- wall module and the walls are stood from what the maps then hold. Every piece is a terrain cell
-- (`TerrainCellController`), drawn only near the leader where there is one.
-- `open(root, house, config)` stands the walls of house data 1 around the house; `follow()` stands them again
-- when the house has moved (the town calls it on every cell the mover reports); `useHouseData(index)` changes
-- the house data. Bad data leaves the standing walls as they were, with a line saying what is wrong.
local GameObject = Engine.Core.GameObject
local PrimitiveType = Engine.Rendering.PrimitiveType
local Terrain = ScriptApi.TerrainController
local UiKit = require("demo.UiKit")

local DemoTownWalls = {}

local HouseDataPrefix = "game/config/housedata/housedata"
local WallDataPrefix = "game/config/housedata/housewalldata"
local Sides = { { name = "left", isLeft = 1 }, { name = "right", isLeft = 0 } }
local WallColour = Color(0.93, 0.91, 0.86, 1)
local CapColour = Color(0.55, 0.35, 0.3, 1)

local state = nil

local function say(text)
  print("DemoTown: " .. text)
end

local alive = UiKit.alive

-- Scalars of the data modules are read as their text, so 3 and "3" are the same.
local function number(value)
  if type(value) == "number" then return value end
  if type(value) == "string" then return tonumber(value) end
  return nil
end

local function whole(t, key, where)
  if type(t) ~= "table" then error(where .. " is not a table (" .. tostring(t) .. ")", 0) end
  local n = number(t[key])
  if n == nil or n ~= math.floor(n) then error(where .. "." .. key .. " is not a whole number (" .. tostring(t[key]) .. ")", 0) end
  return n
end

local function key(v, h)
  return string.format("%d_%d", v, h)
end

local function required(name)
  local ok, data = pcall(require, name)
  if not ok then error(name .. " is not there: " .. tostring(data), 0) end
  if type(data) ~= "table" then error(name .. " returns no table", 0) end
  return data
end

-- The wall grid of a house data module: its size and the position of every wall cell, by side and "v_h".
local function readWallCells(index)
  local name = HouseDataPrefix .. index
  local list = required(name)
  local first = list[1]
  if type(first) ~= "table" or type(first.size) ~= "table" then error(name .. ": element 1 has no size table", 0) end
  local sizeV, sizeH = whole(first.size, "wv", name .. ": size"), whole(first.size, "wh", name .. ": size")
  if sizeV < 0 or sizeH < 0 then error(name .. ": the wall grid " .. sizeV .. " x " .. sizeH .. " is negative", 0) end
  local cells = { left = {}, right = {} }
  for i = 2, #list do
    local where = name .. ": element " .. i
    local cell = list[i]
    if type(cell) ~= "table" then error(where .. " is not a table", 0) end
    local floor = whole(cell, "floor", where)
    if floor <= 0 then
      if type(cell.grid) ~= "table" then error(where .. " has no grid table", 0) end
      if type(cell.pos) ~= "table" then error(where .. " has no pos table", 0) end
      local v, h = whole(cell.grid, "v", where .. ".grid"), whole(cell.grid, "h", where .. ".grid")
      if v < 1 or h < 1 or v > sizeV or h > sizeH then
        error(where .. ": wall cell " .. key(v, h) .. " lies outside the " .. sizeV .. " x " .. sizeH .. " wall grid", 0)
      end
      local x, y, z = number(cell.pos.x), number(cell.pos.y), number(cell.pos.z)
      if x == nil or y == nil or z == nil then error(where .. ": pos is not three numbers", 0) end
      cells[floor == -1 and "left" or "right"][key(v, h)] = Vector3(x, y, z)
    end
  end
  return { v = sizeV, h = sizeH, cells = cells }
end

-- The wall module, checked whole before anything is recorded from it.
local function readWallMap(index, grid)
  local name = WallDataPrefix .. index
  local data = required(name)
  local sizeV, sizeH = whole(data.size, "v", name .. ": size"), whole(data.size, "h", name .. ": size")
  if sizeV ~= grid.v or sizeH ~= grid.h then
    error(name .. ": its grid " .. sizeV .. " x " .. sizeH .. " is not the house data's wall grid " .. grid.v .. " x " .. grid.h, 0)
  end
  local entries = {}
  for _, side in ipairs(Sides) do
    local map = data[side.name]
    if sizeV > 0 and sizeH > 0 and type(map) ~= "table" then error(name .. " has no " .. side.name .. " table", 0) end
    for i = 1, sizeV do
      for j = 1, sizeH do
        local entry = map[key(i, j)]
        if entry ~= nil then
          local where = name .. ": " .. side.name .. "['" .. key(i, j) .. "']"
          if type(entry) ~= "table" then error(where .. " is not a table", 0) end
          local v, h = whole(entry, "v", where), whole(entry, "h", where)
          if v < 1 or h < 1 or v > sizeV or h > sizeH then error(where .. " names the cell " .. key(v, h) .. " outside the grid", 0) end
          entries[#entries + 1] = { v, h, whole(entry, "enable", where), whole(entry, "rotation", where), side.isLeft }
        end
      end
    end
  end
  return entries
end

-- The game's Lua manager, where there is one: the terrain service loads the wall module through it.
local function luaManager()
  local host = GameObject.Find("GameManager")
  local lua = alive(host) and host:GetComponent(AppCore.LuaManager) or nil
  return alive(lua) and lua or nil
end

-- Fills the terrain's wall maps for the grid: every cell first recorded empty, so that a house before this one
-- leaves no piece behind, then the wall module's entries.
local function recordWalls(index, grid, entries)
  for _, side in ipairs(Sides) do
    for i = 1, grid.v do
      for j = 1, grid.h do Terrain.recordWallMapData(i, j, 0, 0, side.isLeft) end
    end
  end
  if luaManager() ~= nil then
    Terrain.setHouseData(index)
  else
    for _, e in ipairs(entries) do Terrain.recordWallMapData(e[1], e[2], e[3], e[4], e[5]) end
  end
end

-- One piece: a wall block turned by the map's rotation, with its coping as the first child (a terrain cell hides
-- both when the leader is far).
local function piece(name, parent, position, rotation)
  local go = UiKit.block(name, parent, PrimitiveType.Cube, position, Vector3(0.48, 0.3, 0.1), WallColour)
  go.transform.localRotation = Quaternion.Euler(0, rotation, 0)
  UiKit.block("Cap", go.transform, PrimitiveType.Cube, Vector3(0, 0.58, 0), Vector3(1.04, 0.2, 1.4), CapColour)
  local cell = go:AddComponent(ScriptApi.TerrainCellController)
  -- Shown from the start: the distance rule alone decides once the piece is in the world.
  cell:setDisableComponents(false)
  return go
end

local function clearPieces()
  for _, p in ipairs(state.pieces) do
    if alive(p) then
      p.transform:SetParent(nil, false)
      p:SetActive(false)
      Engine.Core.EngineObject.Destroy(p)
    end
  end
  state.pieces = {}
end

-- Stands a piece on every cell the wall maps enable within the grid, at the house data's position from the
-- house's pivot.
local function stand()
  clearPieces()
  local grid = state.grid
  local base = state.house.transform.localPosition
  local maps = { left = Terrain.WallDataMapLeft, right = Terrain.WallDataMapRight }
  local missing = {}
  for _, side in ipairs(Sides) do
    local map = maps[side.name] or {}
    for i = 1, grid.v do
      for j = 1, grid.h do
        local k = key(i, j)
        local data = map[k]
        if data ~= nil and data.enable == 1 then
          local at = grid.cells[side.name][k]
          if at == nil then
            missing[#missing + 1] = side.name .. " " .. k
          else
            state.pieces[#state.pieces + 1] = piece((side.name == "left" and "LeftWall " or "RightWall ") .. k,
              state.container.transform, base + at, data.rotation)
          end
        end
      end
    end
  end
  if #missing > 0 then
    log.warning("DemoTown: the house data " .. state.index .. " places no wall cell for " .. table.concat(missing, ", ")
      .. "; no piece stands there")
  end
  state.at = base
  say(string.format("%d walls stand for house data %d around %.2f, %.2f", #state.pieces, state.index, base.x, base.z))
end

-- Reads house data `index` whole; only good data replaces the walls.
function DemoTownWalls.useHouseData(index)
  if state == nil or not alive(state.house) then
    say("there is no house to stand walls for")
    return false
  end
  local ok, grid, entries = pcall(function()
    local g = readWallCells(index)
    return g, readWallMap(index, g)
  end)
  if not ok then
    log.warning("DemoTown: the house data " .. tostring(index) .. " gives no walls: " .. tostring(grid)
      .. "; " .. #state.pieces .. " walls stay")
    return false
  end
  recordWalls(index, grid, entries)
  state.index, state.grid = index, grid
  if alive(state.config) then state.config.m_wallSizeV, state.config.m_wallSizeH = grid.v, grid.h end
  stand()
  return true
end

-- Stands the walls again once the house has left the place they were stood for.
function DemoTownWalls.follow()
  if state == nil or state.grid == nil or not alive(state.house) or not alive(state.container) then return end
  local p = state.house.transform.localPosition
  if state.at ~= nil and Vector3.Distance(p, state.at) < 1e-4 then return end
  stand()
end

function DemoTownWalls.open(root, house, config)
  state = { house = house, config = config, pieces = {} }
  state.container = GameObject.New("Walls")
  state.container.transform:SetParent(root, false)
  DemoTownWalls.useHouseData(1)
end

-- The parts the tests look at.
function DemoTownWalls.parts()
  return state
end

return DemoTownWalls
