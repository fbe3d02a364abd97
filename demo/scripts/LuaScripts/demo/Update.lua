-- The demo's content update: asks the content server which content versions follow this one and,
-- when there are any, has the game manager pick the content server and run the patch chain on the
-- launch screen (the game restarts once the chain is applied). With nothing to update, or no
-- content server to ask, the demo starts as it is.
local Update = {}

local function gameManager()
  local host = Engine.Core.GameObject.Find("GameManager")
  if host == nil or IsNull(host) then return nil end
  local m = host:GetComponent(AppCore.GameManager)
  if m == nil or IsNull(m) then return nil end
  return m
end

-- Calls onUpToDate when the content needs no update; otherwise the update runs and the game restarts.
function Update.start(onUpToDate)
  local gm = gameManager()
  if gm == nil or gm.RequestHotUpdateList == nil then
    log.warning("update: there is no game manager to update the content; the demo starts as it is")
    onUpToDate()
    return
  end
  local version = gm:GetContentVersion()
  print("update: content version " .. version .. "; asking the content server for newer ones")
  gm:RequestHotUpdateList(version, function(count)
    if count > 0 then
      print("update: " .. count .. " content version(s) after " .. version .. "; choosing the content server")
      gm:AutoSelectCdnUrl(version)
    elseif count == 0 then
      print("update: content version " .. version .. " is the newest")
      onUpToDate()
    else
      print("update: no content server answered; the demo starts with content version " .. version)
      onUpToDate()
    end
  end)
end

return Update
