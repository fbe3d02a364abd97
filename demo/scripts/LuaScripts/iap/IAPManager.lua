-- The demo's purchase module. The native purchase chain calls its functions with the store's answers; the
-- shop calls buy. A purchase goes: buy -> the store dialog ("Buy") -> serverCheck -> the receipt check on the
-- game server -> err_no 0 -> the purchase is confirmed in the store and the gems are granted. Nothing here
-- prints a receipt, a token or an order id.
local IAPManager = {}

IAPManager.PRODUCTS = {
    { cfg = 1, id = "com.demo.gems_100", gems = 100 },
    { cfg = 2, id = "com.demo.gems_550", gems = 550 },
}

-- What the store said it offers (the product-information string), and the gems granted so far.
IAPManager.productsInfo = nil
IAPManager.gems = 0
-- Called with (product id, gems granted, gems in all) after each grant; the shop shows it.
IAPManager.onGrant = nil
-- The product whose purchase the store is running (its dialog is up), or nil. The store runs one at a time
-- and refuses a second buy meanwhile; onRefused is called with (refused id, running id) when it does.
IAPManager.running = nil
IAPManager.onRefused = nil

-- While the facade's buyItem runs: the product that was running before it, or false. A buyError that comes
-- back within that call is the store refusing at once, not the end of the running purchase.
local asking = nil

local function facade(name, ...)
    return reflection.callStatic("ScriptApi.IAPManager", name, ...)
end

local function product(id)
    for _, p in ipairs(IAPManager.PRODUCTS) do
        if p.id == id then return p end
    end
    return nil
end

-- Starts the store with the demo's two consumables.
function IAPManager.start()
    local list = {}
    for _, p in ipairs(IAPManager.PRODUCTS) do list[#list + 1] = p.id .. ",0" end
    facade("init", table.concat(list, ";"))
end

-- Buys the product of the given index (1 or 2) of PRODUCTS.
function IAPManager.buy(index)
    local p = IAPManager.PRODUCTS[index]
    if p == nil then
        print("iap: there is no product " .. tostring(index))
        return
    end
    print("iap: buying " .. p.id)
    local before = IAPManager.running
    if before == nil and facade("isIapEnable") then IAPManager.running = p.id end
    asking = before or false
    facade("buyItem", p.cfg, p.id, "demo", "")
    asking = nil
end

local function grant(id)
    local p = product(id)
    local gems = p and p.gems or 0
    IAPManager.gems = IAPManager.gems + gems
    print("iap: granted " .. gems .. " gems for " .. id .. ", " .. IAPManager.gems .. " in all")
    if IAPManager.onGrant then IAPManager.onGrant(id, gems, IAPManager.gems) end
end

-- The receipt goes to the game server; only its verdict 0 confirms the purchase and grants it. Any other
-- verdict leaves the purchase pending in the store, where it comes back at the next start.
local function check(id, orderid, data, receipt)
    ScriptApi.IAPCheckManager.Check(orderid, id, data or "", receipt or "", function(errNo)
        if errNo ~= 0 then
            print("iap: the game server refused the receipt of " .. id .. " (" .. tostring(errNo) .. ")")
            return
        end
        facade("confirmBuyProduct", id)
        grant(id)
    end)
end

function IAPManager.setProductsInfo(info)
    IAPManager.productsInfo = info
    local n = 0
    for _ in string.gmatch(info or "", "|") do n = n + 1 end
    print("iap: the store offers " .. n .. " products")
end

function IAPManager.serverCheck(ok, cfgId, id, orderid, data, receipt)
    -- The store has answered, so it takes a new purchase while this receipt is checked.
    IAPManager.running = nil
    check(id, orderid, data, receipt)
end

function IAPManager.checkServerOnRestore(ok, id, orderid, data, receipt)
    check(id, orderid, data, receipt)
end

-- A purchase of an earlier run comes back without its receipt; it stays pending until a restore brings it.
function IAPManager.addProcessingProduct(id, orderid, data)
    print("iap: an earlier purchase of " .. tostring(id) .. " is still pending")
end

function IAPManager.buyError(id)
    if asking then
        print("iap: the store refused " .. tostring(id) .. " while " .. asking .. " runs")
        if IAPManager.onRefused then IAPManager.onRefused(id, asking) end
        return
    end
    IAPManager.running = nil
    print("iap: the purchase of " .. tostring(id) .. " did not go through")
end

function IAPManager.restoreError(id)
    print("iap: restoring " .. tostring(id) .. " did not go through")
end

return IAPManager
