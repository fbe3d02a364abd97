-- The pooled lists at the top of the demo screen: a column of 10,000 rows and a grid of items, both filled
-- through ScrollPool's card callback as the player scrolls (only the cards in view exist). The button under
-- them starts a short tutorial step: a darkened overlay whose window moves over the grid, then over the button.
local DemoPools = {}

-- Canvas units a second along the largest change of the window (all its values arrive together).
DemoPools.GUIDE_SPEED = 1500
-- Room around a highlighted control, in canvas units.
local GUIDE_MARGIN = 24
-- Called with (res, canvas) once the lists are loaded, when set (a start script may begin the guide there).
DemoPools.onShown = nil

local ROWS = 10000
local ITEMS = 60
local ICONS = { "coin", "gem", "heart", "star" }

local function fillRows(pool)
    pool:SetUpdateCallBack(function(index, card)
        card.transform:Find("Label").gameObject:GetComponent("Text").text = "Row " .. index
    end)
    pool:OnInitFinish(function()
        local view = pool:GetCurView()
        print("DemoPools: rows " .. view[1] .. " to " .. view[#view] .. " of " .. ROWS .. " are shown")
    end)
    pool:InitPool(ROWS)
end

local function fillGrid(pool)
    pool:SetUpdateCallBack(function(index, card)
        local icon = ICONS[(index - 1) % #ICONS + 1]
        card.transform:Find("Icon").gameObject:GetComponent("MImage"):SetSprite(icon)
    end)
    pool:OnInitFinish(function()
        local view = pool:GetCurView()
        print("DemoPools: grid items " .. view[1] .. " to " .. view[#view] .. " of " .. ITEMS .. " are shown")
    end)
    pool:InitPool(ITEMS)
end

local shown = nil
local loading = false
local guide = nil

-- The middle and size of a rect transform in the guide's local units (both are on the same canvas).
local function placeIn(g, rt)
    local r = rt.rect
    local world = rt:TransformPoint(Vector3(r.x + r.width / 2, r.y + r.height / 2, 0))
    local p = g.transform:InverseTransformPoint(world)
    return p.x, p.y, r.width + GUIDE_MARGIN, r.height + GUIDE_MARGIN
end

local function closeGuide()
    if guide ~= nil and not IsNull(guide) then Engine.Core.EngineObject.Destroy(guide.gameObject) end
    guide = nil
end

-- The tutorial step: the window opens from the middle of the screen over the grid, then moves to the button.
function DemoPools.guide(res, canvas)
    if shown == nil or IsNull(shown) or guide ~= nil then return end
    res:LoadPrefabAsync("DemoGuide", function(root)
        if root == nil then
            print("DemoPools: the guide could not be loaded")
            return
        end
        local g = root:GetComponent("GuideImage")
        guide = g
        local gx, gy, gw, gh = placeIn(g, shown.transform:Find("Grid"))
        g:initPlace(gx, gy, 0, 0, gw, gh, 0, 0, 40, 0, DemoPools.GUIDE_SPEED)
        g:setAnimationEndCallBack(function()
            print("DemoPools: the guide shows the grid")
            local bx, by, bw, bh = placeIn(g, shown.transform:Find("GuideButton"))
            g:changePlace(bx, by, bw, bh, 20, DemoPools.GUIDE_SPEED)
            g:setAnimationEndCallBack(function()
                print("DemoPools: the guide has reached the button")
            end)
        end)
        local listener = ScriptApi ~= nil and ScriptApi.EventTriggerListener or nil
        if listener ~= nil then listener.AddListener(root, "onPointerClick", closeGuide) end
    end, canvas.transform)
end

-- Loads the lists under the canvas and fills them; a missing template is said and nothing else happens.
function DemoPools.show(res, canvas)
    if loading then return end
    loading = true
    res:LoadPrefabAsync("DemoPools", function(root)
        loading = false
        if root == nil then
            print("DemoPools: the pooled lists could not be loaded")
            return
        end
        shown = root
        fillRows(root.transform:Find("Rows").gameObject:GetComponent("ScrollPoolVertical"))
        fillGrid(root.transform:Find("Grid").gameObject:GetComponent("ScrollPoolGrid"))
        local listener = ScriptApi ~= nil and ScriptApi.EventTriggerListener or nil
        if listener ~= nil then
            listener.AddListener(root.transform:Find("GuideButton").gameObject, "onPointerClick", function()
                DemoPools.guide(res, canvas)
            end)
        end
        if DemoPools.onShown ~= nil then DemoPools.onShown(res, canvas) end
    end, canvas.transform)
end

-- The first call loads the lists; later calls hide and show them again (they keep their place).
function DemoPools.toggle(res, canvas)
    if shown == nil or IsNull(shown) then
        shown = nil
        DemoPools.show(res, canvas)
        return
    end
    shown:SetActive(not shown.activeSelf)
end

return DemoPools
