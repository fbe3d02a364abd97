-- The demo's shop (template "DemoShop"): three pages that snap to the centre, a pooled column of 10,000 rows
-- and a pooled grid on the first two, and on the third a button that buys while held, one that pops on click and
-- two gem packs sold through the store. The panel grows in with a tween, then a sequence slides the title in and
-- says the shop is ready.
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
        if DemoShop.onCoins ~= nil then DemoShop.onCoins(coins, why) end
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
        if DemoShop.onOpen ~= nil then DemoShop.onOpen() end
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

-- ---- the shop's screen furniture: tabs with red dots, a power bar, a dialog over a frozen backdrop, and a
-- marker over a stall in the world. Each piece is wired by its own function below.

-- Opens the About dialog as soon as the shop is up, for a look at the backdrop without a click.
local OPEN_DIALOG_AT_START = false

local TABS = { { key = "shop.offers", page = 0 }, { key = "shop.items", page = 1 }, { key = "shop.more", page = 2 } }

-- The dots: the items and the more pages start with news; a tab's click turns to its page and marks it seen.
local function wireTabs(root)
  local dots = require("demo.RedDotManager")
  local pages = component(root, "Pages", "CenterOnChild")
  for i, tab in ipairs(TABS) do
    local button = component(root, "Tabs/Tab" .. (i - 1), "Button")
    if button ~= nil then
      button.onClick:AddListener(function()
        if pages ~= nil then pages:CenterOn(tab.page) end
        dots.setNews(tab.key, false)
      end)
    end
  end
end

-- The power bar's fill changes sprite by bands: low under 0.3, middle under 0.7, high from there.
local function wirePower(root)
  local power = component(root, "Pages/Content/ButtonsPage/Power", "MySlider")
  if power == nil then return function() end end
  local fill = power.fillRect.gameObject:GetComponent("Image")
  local shownSprite = nil
  local function setPower(coins)
    power.value = math.min(1, coins / 30)
    local name = fill.sprite ~= nil and fill.sprite.name or "none"
    if name ~= shownSprite then
      shownSprite = name
      print("DemoShop: the power bar shows " .. name)
    end
  end
  setPower(2)
  return setPower
end

local dialog = nil

local function dialogBackdrop()
  return component(dialog, "Backdrop", "RawImage")
end

local function closeDialog()
  local glasses = ScriptApi.ShowUIGlasses.Instance
  if dialog == nil or IsNull(dialog) or glasses == nil then return end
  glasses:ShowRendererScreen(dialogBackdrop(), false, function()
    dialog:SetActive(false)
    print("DemoShop: the dialog is closed")
  end)
end

-- The dialog hides while the screen is captured at the end of the frame, then shows over the picture.
local function presentDialog()
  local glasses = ScriptApi.ShowUIGlasses.Instance
  if glasses == nil then
    print("DemoShop: there is no backdrop host; the dialog opens without one")
    dialog:SetActive(true)
    return
  end
  dialog:SetActive(false)
  glasses:ShowRendererScreen(dialogBackdrop(), true, function()
    dialog:SetActive(true)
    print("DemoShop: the dialog is open over a frozen backdrop")
  end)
end

local function openDialog(res, canvas)
  if dialog ~= nil and not IsNull(dialog) then
    presentDialog()
    return
  end
  res:LoadPrefabAsync("ShopDialog", function(d)
    if d == nil then
      print("DemoShop: the dialog could not be loaded")
      return
    end
    dialog = d
    local close = component(d, "Box/Close", "Button")
    if close ~= nil then close.onClick:AddListener(closeDialog) end
    presentDialog()
  end, canvas.transform)
end

local function wireDialog(root, res, canvas)
  local info = component(root, "Pages/Content/ButtonsPage/Info", "Button")
  if info ~= nil then info.onClick:AddListener(function() openDialog(res, canvas) end) end
  -- Once the entrance is over, so the frozen picture shows the shop at its full size.
  if OPEN_DIALOG_AT_START then
    DemoShop.onOpen = function()
      DemoShop.onOpen = nil
      openDialog(res, canvas)
    end
  end
end

-- The stall marker: a plate over a coin in the world, seen by "Camera/MainCamera", placed in "UI/Canvas".
-- The scene's camera and UI are used when it has them; else the shop brings plain ones.
local function loadUnless(res, path, template, done)
  if Engine.Core.GameObject.Find(path) ~= nil then
    done()
    return
  end
  res:LoadPrefabAsync(template, function(go)
    if go == nil then
      print("DemoShop: " .. template .. " could not be loaded")
      return
    end
    done()
  end, nil)
end

local marker = nil

local function showMarker(res)
  if marker ~= nil then return end
  marker = false
  loadUnless(res, "Camera/MainCamera", "ShopCamera", function()
    loadUnless(res, "UI/Canvas", "ShopMarkerUI", function()
      res:LoadPrefabAsync("ShopStall", function(stall)
        if stall == nil then return end
        local canvas = Engine.Core.GameObject.Find("UI/Canvas")
        res:LoadPrefabAsync("ShopMarker", function(plate)
          if plate == nil then return end
          marker = plate:GetComponent("ScriptApi.UIFollowObj")
          marker:setTarget(stall)
          marker:setPosAdjust(0, 70)
          print("DemoShop: the marker follows the stall")
        end, canvas.transform)
      end, nil)
    end)
  end)
end

-- Tabs, power bar, dialog and marker; the gift brings news to the offers tab and the coins fill the bar.
local function wireExtras(root, res, canvas)
  wireTabs(root)
  local setPower = wirePower(root)
  DemoShop.onCoins = function(coins, why)
    setPower(coins)
    if why == "the gift was opened" then require("demo.RedDotManager").setNews("shop.offers", true) end
  end
  wireDialog(root, res, canvas)
  showMarker(res)
end

-- Rewarded ad: a button on the buttons page shows an ad through the scene's ad controller; the ad's
-- reward adds gems, said in the log and on the button's label. Without a controller or a ready ad the
-- button says so and nothing is shown.
local AD_REWARD = 5

local function wireAd(res, root)
    local page = root.transform:Find("Pages/Content/ButtonsPage")
    if page == nil then
        print("DemoShop: the shop has no buttons page for the ad")
        return
    end
    res:LoadPrefabAsync("DemoAdButton", function(button)
        if button == nil then
            print("DemoShop: the ad button could not be loaded")
            return
        end
        local gems = 0
        local label = button.transform:Find("Label").gameObject:GetComponent("Text")
        local function say(text)
            if label ~= nil then label.text = text end
        end
        button:GetComponent("Button").onClick:AddListener(function()
            local ads = ADController.Instance
            if ads == nil or not ads:IsRewardedADReady() then
                print("DemoShop: no rewarded ad is ready")
                say("No ad yet")
                return
            end
            print("DemoShop: showing a rewarded ad")
            ads:ShowRewardedAD(function()
                gems = gems + AD_REWARD
                print("DemoShop: the ad's reward was granted, " .. gems .. " gems")
                say("Reward: " .. gems .. " gems")
            end, function(reason)
                print("DemoShop: the ad could not be shown (" .. reason .. ")")
                say("No ad yet")
            end, function()
                print("DemoShop: the ad was closed")
            end)
        end)
        print("DemoShop: the ad button is ready")
    end, page)
end

-- ---- Purchases: gems through the store (iap.IAPManager) ----------------------------------------------------
-- The store starts when the shop first opens; the buttons "100 gems" and "550 gems" (or DemoShop.buyGems(1) and
-- (2)) buy a pack through the store dialog, the game server checks the receipt and the grant shows on the buttons
-- page's count. The store runs one purchase at a time and refuses another meanwhile; the shop says so.
local purchases = require("iap.IAPManager")
local storeStarted = false
local GEM_BUTTONS = { "Gems1", "Gems2" }

function DemoShop.buyGems(index)
    local p = purchases.PRODUCTS[index]
    if p ~= nil then print("DemoShop: buying " .. p.gems .. " gems") end
    purchases.buy(index)
end

local function startStore()
    if storeStarted then return end
    storeStarted = true
    purchases.start()
end

local function wirePurchases(root)
    local count = component(root, "Pages/Content/ButtonsPage/Count", "Text")
    purchases.onGrant = function(id, gems, total)
        if IsNull(root) then return end
        if count ~= nil then count.text = "Gems: " .. total end
        print("DemoShop: " .. gems .. " gems were granted, " .. total .. " in all")
    end
    purchases.onRefused = function(id, running)
        print("DemoShop: " .. id .. " is refused while the purchase of " .. running .. " runs")
    end
    for i, name in ipairs(GEM_BUTTONS) do
        local button = component(root, "Pages/Content/ButtonsPage/" .. name, "Button")
        if button ~= nil then button.onClick:AddListener(function() DemoShop.buyGems(i) end) end
    end
end

local shown = nil
local loading = false

-- Loads the shop under the canvas, fills and wires it; a missing template is said and nothing else happens.
function DemoShop.show(res, canvas)
    if loading then return end
    loading = true
    startStore()
    -- The dots register with the manager as the shop is made, so the manager comes first.
    local dots = require("demo.RedDotManager")
    dots.setNews("shop.items", true)
    dots.setNews("shop.more", true)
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
        wireExtras(root, res, canvas)
        wireAd(res, root)
        wirePurchases(root)
        -- The lists make their cards once this frame has ended, while the entrance is already scaling the panel;
        -- the cards keep their template's own size all the same.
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

return DemoShop
