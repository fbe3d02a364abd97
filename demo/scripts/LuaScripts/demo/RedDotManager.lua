-- The rules of the demo's red dots. Each badge (RedDotControl) registers its canvas group under its key while
-- it is enabled; a key with news shows every group registered under it (alpha 1), a key without hides them.
-- The native badges call the global functions RedDotManager.regist / call / remove by name.
RedDotManager = RedDotManager or { news = {}, groups = {} }
local M = RedDotManager

local function refresh(key)
  local alpha = M.news[key] and 1 or 0
  for _, group in ipairs(M.groups[key] or {}) do
    if not IsNull(group) then group.alpha = alpha end
  end
end

function M.regist(key, group)
  if group == nil then return end
  local list = M.groups[key] or {}
  M.groups[key] = list
  list[#list + 1] = group
  refresh(key)
end

function M.remove(key, group)
  local list = M.groups[key]
  if list == nil then return end
  for i = #list, 1, -1 do
    if list[i] == group or IsNull(list[i]) then table.remove(list, i) end
  end
end

function M.call(key)
  refresh(key)
end

-- Marks a key as having news (or as seen) and updates its badges.
function M.setNews(key, on)
  local was = M.news[key] == true
  M.news[key] = on and true or nil
  refresh(key)
  if was ~= (on and true or false) then
    print("RedDotManager: " .. key .. (on and " has news" or " is seen"))
  end
end

function M.hasNews(key)
  return M.news[key] == true
end

return M
