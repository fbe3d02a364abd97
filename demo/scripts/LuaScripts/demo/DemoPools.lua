-- The pooled lists at the top of the demo screen: a column of 10,000 rows and a grid of items, both filled
-- through ScrollPool's card callback as the player scrolls (only the cards in view exist).
local DemoPools = {}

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
