-- The start module: the host requires "init" and calls its start. It shows the demo panel, loaded by
-- short name through the content facade, and fills its list with one row per icon.
local init = {}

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

function init.start()
    print("init.start: showing the demo panel")
    local res = AppCore.LuaHelper.GetResManager()
    if res == nil then
        print("init: there is no content facade")
        return
    end
    res:LoadPrefabAsync("DemoCanvas", function(canvas)
        if canvas == nil then
            print("init: the demo canvas could not be loaded")
            return
        end
        res:LoadPrefabAsync("DemoPanel", function(panel)
            if panel == nil then
                print("init: the demo panel could not be loaded")
                return
            end
            print("init: the demo panel is shown")
            fillList(res, panel)
        end, canvas.transform)
    end, nil)
end

return init
