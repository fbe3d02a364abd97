-- The start module: the host requires "init" and calls its start. It shows the demo panel, loaded by
-- short name through the content facade with its list filled one row per icon, and starts the demo's
-- game session. The header's right icon opens the pooled lists, the left one the shop, the title the chat.
local init = {}

-- Opens the shop as soon as the panel is up, for a look at it without a click.
local OPEN_SHOP_AT_START = false
-- Opens the chat as soon as the panel is up, in this language ("us", "th" or "cn"); nil leaves it closed.
local OPEN_CHAT_AT_START = nil
-- Opens the town as soon as the panel is up.
local OPEN_TOWN_AT_START = false

local ICONS = { "coin", "gem", "heart", "star" }

local function fillList(res, panel)
    local list = panel.transform:Find("List")
    for i, icon in ipairs(ICONS) do
        res:LoadPrefabAsync("DemoListItem", function(item)
            if item == nil then
                print("init: a list row could not be made")
                return
            end
            item.name = "Row " .. i
            local image = item.transform:Find("Icon").gameObject:GetComponent("MImage")
            image:SetSprite(icon, function() print("init: row " .. i .. " shows " .. icon) end)
        end, list)
    end
end

local function showPanel()
    local res = AppCore.LuaHelper.GetResManager()
    if res == nil then
        print("init: there is no content facade")
        return
    end
    res:LoadPrefabAsync("PanelCanvas", function(canvas)
        if canvas == nil then
            print("init: the panel canvas could not be loaded")
            return
        end
        res:LoadPrefabAsync("DemoPanel", function(panel)
            if panel == nil then
                print("init: the demo panel could not be loaded")
                return
            end
            print("init: the demo panel is shown")
            -- The title tells which content version is up (the update chain changes it).
            local okTitle, title = pcall(function()
                return panel.transform:Find("Header/Title").gameObject:GetComponent("Text").text
            end)
            if okTitle and title ~= nil then print("init: the panel's title is \"" .. tostring(title) .. "\"") end
            require("demo.Telemetry").loadingDone()
            fillList(res, panel)
            -- The town's button below the panel (demo/DemoTown.lua).
            local okTown, errTown = pcall(function() return require("demo.DemoTown").addButton(res, canvas) end)
            if not okTown then log.error("init.start: the town button was not made: " .. tostring(errTown)) end
            -- A click on the header's right icon shows or hides the pooled lists (demo/DemoPools.lua), one
            -- on the left icon the shop (demo/DemoShop.lua), one on the title the chat (demo/DemoChat.lua).
            -- Without the listener binding they stay inert.
            local listener = ScriptApi ~= nil and ScriptApi.EventTriggerListener or nil
            if listener == nil then
                print("init: there is no event listener binding; the header icons stay inert")
            else
                listener.AddListener(panel.transform:Find("Header/RightIcon").gameObject, "onPointerClick", function()
                    require("demo.DemoPools").toggle(res, canvas)
                end)
                listener.AddListener(panel.transform:Find("Header/LeftIcon").gameObject, "onPointerClick", function()
                    require("demo.DemoShop").toggle(res, canvas)
                end)
                listener.AddListener(panel.transform:Find("Header/Title").gameObject, "onPointerClick", function()
                    require("demo.DemoChat").toggle(res, canvas)
                end)
            end
            if OPEN_SHOP_AT_START then require("demo.DemoShop").toggle(res, canvas) end
            if OPEN_TOWN_AT_START then require("demo.DemoTown").toggle(res, canvas) end
            if OPEN_CHAT_AT_START ~= nil then require("demo.DemoChat").toggle(res, canvas, OPEN_CHAT_AT_START) end
        end, canvas.transform)
    end, nil)
end

local function startDemo()
    -- Loading is over: the day's loading-time attribution events still to come report nothing.
    AdjustController.LoadGameOver()
    showPanel()
    -- The developer panel, when the developer marker is there (demo/DemoDev.lua).
    local okDev, errDev = pcall(function() return require("demo.DemoDev").start() end)
    if not okDev then log.error("init.start: the developer panel did not start: " .. tostring(errDev)) end
    -- The sign-in button and the signed-in player's name (demo/DemoSignin.lua).
    local okSignin, errSignin = pcall(function() return require("demo.DemoSignin").start() end)
    if not okSignin then log.error("init.start: the sign-in button did not start: " .. tostring(errSignin)) end
    -- The demo's game session: connect, log in, heartbeats, notices (demo/DemoNet.lua).
    local ok, err = pcall(function() return require("demo.DemoNet").start() end)
    if not ok then log.error("init.start: the demo's game session did not start: " .. tostring(err)) end
end

function init.start()
    print("init.start: the demo panel and the game session")
    require("demo.Telemetry").clientLaunch()
    -- The content comes up to date first (demo/Update.lua); an update restarts the game instead.
    local ok, err = pcall(function() require("demo.Update").start(startDemo) end)
    if not ok then
        log.error("init.start: the content update did not start: " .. tostring(err))
        startDemo()
    end
end

return init
