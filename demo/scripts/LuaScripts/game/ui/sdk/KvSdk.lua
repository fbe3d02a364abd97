-- The moderation check of texts players write. KvSdk.checkChat sends a chat line to the moderation service;
-- the native side calls chatContentCheck with the service's answer, which only this module reads. The demo's
-- service answers {"kind", "pass", "text"}; a line passes when "pass" is true.
local KvSdk = {}

KvSdk.CHAT, KvSdk.MAIL, KvSdk.GUILD, KvSdk.ROLE_NAME = 1, 2, 3, 4

-- Lines waiting for their answer, first sent first; each has the callback the chat gave.
local waiting = {}

local function gameManager()
    local host = Engine.Core.GameObject.Find("GameManager")
    if host == nil then return nil end
    return host:GetComponent(AppCore.GameManager)
end

-- Sends a text of the given kind (CHAT by default); later calls done(passed, text). False when it could
-- not be sent (no game manager).
function KvSdk.checkChat(text, done, kind)
    local gm = gameManager()
    if gm == nil then
        print("KvSdk: there is no game manager; the line is not checked")
        return false
    end
    local form = Engine.Net.WebForm.New()
    form:AddField("content", text)
    waiting[#waiting + 1] = { text = text, done = done }
    gm:KvHttpContentCheck(form, kind or KvSdk.CHAT)
    return true
end

-- The service's answer. Answers come in the order the checks finish, which for the demo's chat is the
-- order they were sent; an answer names its text, so a line is matched by it when it can be.
function KvSdk.chatContentCheck(answer)
    local passed = string.find(answer or "", '"pass":true', 1, true) ~= nil
    local text = string.match(answer or "", '"text":"(.-)"')
    local index = 1
    for i, w in ipairs(waiting) do
        if w.text == text then index = i break end
    end
    local entry = table.remove(waiting, index)
    print("KvSdk: a line " .. (passed and "passed" or "failed") .. " the moderation check")
    if entry ~= nil and entry.done ~= nil then entry.done(passed, entry.text) end
end

return KvSdk
