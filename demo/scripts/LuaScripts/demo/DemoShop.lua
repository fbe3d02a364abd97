-- The demo's shop (template "DemoShop"): three pages that snap to the centre, a pooled column of 10,000 rows
-- and a pooled grid on the first two, and on the third a button that buys while held and one that pops on
-- click. The panel grows in with a tween, then a sequence slides the title in and says the shop is ready.
local DemoShop = {}

local ROWS = 10000
local ITEMS = 60
local ICONS = { "coin", "gem", "heart", "star" }

local function component(root, path, kind)
    local t = root.transform:Find(path)
    if t == nil then
        print("DemoShop: the shop has no " .. path)
        return nil
    end
    return t.gameObject:GetComponent(kind)
end

local function fillRows(pool)
    pool:SetUpdateCallBack(function(index, card)
        card.transform:Find("Label").gameObject:GetComponent("Text").text = "Offer " .. index
    end)
    pool:OnInitFinish(function()
        local view = pool:GetCurView()
        print("DemoShop: offers " .. view[1] .. " to " .. view[#view] .. " of " .. ROWS .. " are shown")
    end)
    pool:InitPool(ROWS)
end

local function fillGrid(pool)
    pool:SetUpdateCallBack(function(index, card)
        card.transform:Find("Icon").gameObject:GetComponent("MImage"):SetSprite(ICONS[(index - 1) % #ICONS + 1])
    end)
    pool:OnInitFinish(function()
        local view = pool:GetCurView()
        print("DemoShop: items " .. view[1] .. " to " .. view[#view] .. " of " .. ITEMS .. " are shown")
    end)
    pool:InitPool(ITEMS)
end

local function wirePages(root)
    local pages = component(root, "Pages", "CenterOnChild")
    if pages == nil then return end
    pages.onCenter = function(page, index)
        print("DemoShop: page " .. index .. " (" .. page.name .. ") is centred")
    end
end

local function wireButtons(root)
    local coins = 0
    local count = component(root, "Pages/Content/ButtonsPage/Count", "Text")
    local function add(n, why)
        coins = coins + n
        if count ~= nil then count.text = "Coins: " .. coins end
        print("DemoShop: " .. why .. ", " .. coins .. " coins")
    end
    local buy = component(root, "Pages/Content/ButtonsPage/Buy", "ButtonEx")
    if buy ~= nil then
        buy:SetHoldTime(0.25)
        buy.onClick:AddListener(function() add(1, "bought one") end)
        buy.onPress:AddListener(function() add(1, "held, bought one more") end)
        buy.onPressUp:AddListener(function() print("DemoShop: the hold ended at " .. coins .. " coins") end)
    end
    local gift = component(root, "Pages/Content/ButtonsPage/Gift", "Button")
    if gift ~= nil then
        gift.onClick:AddListener(function() add(10, "the gift was opened") end)
    end
end

-- The entrance: the panel grows from 60% with an overshoot; then the title drops in, waits and the shop
-- says it is ready.
local function enter(root)
    local panel = root.transform
    panel.localScale = Vector3(0.6, 0.6, 1)
    GameTween.DOScale(panel, 1, 0.3):SetEase(XEase.OutBack):OnComplete(function()
        print("DemoShop: the panel is open")
    end)
    local title = panel:Find("Title")
    if title == nil then return end
    title.anchoredPosition = Vector2(0, 40)
    GameTween.Sequence()
        :AppendInterval(0.1)
        :Append(GameTween.DOAnchorPosY(title, -60, 0.3, false):SetEase(XEase.OutQuad))
        :AppendInterval(0.2)
        :AppendCallback(function() print("DemoShop: the sequence is done") end)
end

local shown = nil
local loading = false

-- Loads the shop under the canvas, fills and wires it; a missing template is said and nothing else happens.
function DemoShop.show(res, canvas)
    if loading then return end
    loading = true
    res:LoadPrefabAsync("DemoShop", function(root)
        loading = false
        if root == nil then
            print("DemoShop: the shop could not be loaded")
            return
        end
        shown = root
        print("DemoShop: the shop is open")
        wirePages(root)
        wireButtons(root)
        -- The lists make their cards at the panel's full size, before the entrance shrinks it.
        local rows = component(root, "Pages/Content/RowsPage/Rows", "ScrollPoolVertical")
        if rows ~= nil then fillRows(rows) end
        local grid = component(root, "Pages/Content/GridPage/Grid", "ScrollPoolGrid")
        if grid ~= nil then fillGrid(grid) end
        enter(root)
    end, canvas.transform)
end

-- The first call loads the shop; later calls hide it and show it again with its entrance.
function DemoShop.toggle(res, canvas)
    if shown == nil or IsNull(shown) then
        shown = nil
        DemoShop.show(res, canvas)
        return
    end
    local open = not shown.activeSelf
    shown:SetActive(open)
    if open then enter(shown) end
end

-- ---- Purchases: gems through the store (iap.IAPManager) ----------------------------------------------------
-- The store starts when the shop first opens; DemoShop.buyGems(1) or (2) buys a pack through the store dialog,
-- the game server checks the receipt and the grant shows on the buttons page's count.
local purchases = require("iap.IAPManager")
local storeStarted = false

function DemoShop.buyGems(index)
    purchases.buy(index)
end

local showShop = DemoShop.show
function DemoShop.show(res, canvas)
    if not storeStarted then
        storeStarted = true
        purchases.onGrant = function(id, gems, total)
            if shown == nil or IsNull(shown) then return end
            local count = component(shown, "Pages/Content/ButtonsPage/Count", "Text")
            if count ~= nil then count.text = "Gems: " .. total end
        end
        purchases.start()
    end
    showShop(res, canvas)
end

return DemoShop
