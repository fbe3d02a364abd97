-- The demo's chat (template "DemoChat", bundle prefab/chat, loaded only when it opens): six chat lines of rich
-- text with inline emoji, icons and a link tag (EmojiText), a hypertext link that opens a small dialog
-- (RegexHypertext), a money line, a language switch among English, Thai and Chinese that changes the fonts of the
-- per-language texts (MyText through the preference "Language" and the font configuration), a greeting animated
-- letter by letter (TextAnimationEx), and an input field whose text, sent with Enter (KeyboardController, through
-- wrap.KeyboardController) or the Send button, becomes a new line. It logs "DemoChat: the chat is open", "DemoChat: language CODE, font NAME", "DemoChat: sent "TEXT"",
-- "DemoChat: the link URL was clicked", "DemoChat: the greeting has played" and "DemoChat: the keyboard shows" /
-- "... is hidden".
local DemoChat = {}

local LINES = 6
local COINS = 1234567

-- The texts of the per-language widgets, by the preference's language code; "us" is the fallback.
local TEXTS = {
    us = {
        chat_title = "Chat",
        chat_link = "Read the <href=https://example.com/rules>#4FC3F7#chat rules</href> first.",
        chat_hint = "Type a message",
        chat_send = "Send",
        chat_welcome = "Welcome to the chat 😀",
        chat_dialog = "Open the page?",
        chat_coins = "Coins: ",
        chat_greeting = "Say hello to everyone!",
    },
    th = {
        chat_title = "แชท",
        chat_link = "อ่าน<href=https://example.com/rules>#4FC3F7#กฎการแชท</href>ก่อน",
        chat_hint = "พิมพ์ข้อความ",
        chat_send = "ส่ง",
        chat_welcome = "ยินดีต้อนรับสู่แชท 😀",
        chat_dialog = "เปิดหน้านี้ไหม",
        chat_coins = "เหรียญ: ",
        chat_greeting = "ทักทายทุกคนกันเถอะ!",
    },
    cn = {
        chat_title = "聊天",
        chat_link = "请先阅读<href=https://example.com/rules>#4FC3F7#聊天规则</href>。",
        chat_hint = "输入消息",
        chat_send = "发送",
        chat_welcome = "欢迎来到聊天室 😀",
        chat_dialog = "打开这个页面吗？",
        chat_coins = "金币：",
        chat_greeting = "和大家打个招呼吧！",
    },
}

-- The first lines: an emoji, an icon tag, the heart and the thumbs up (the skin-toned one is a longer sequence
-- than the plain one and wins), a link tag of the rich text itself.
local SEED = {
    "Ann: hello everyone 😀",
    "Bo: <t=1,5> top score ❤ 👍🏽 👍",
    "Cy: see <t=4,the shop,FFB300> today ⭐",
}

local language = "us"
local shown = nil
local loading = false
local widgets = nil
local messages = {}

local function text(key)
    local t = TEXTS[language] or TEXTS.us
    return t[key] or TEXTS.us[key]
end

-- The global the per-language widgets ask for their texts (MyText.Init). A game defines its own; the demo has
-- none, so the chat answers with its table.
local function installLang()
    if rawget(_G, "lang") == nil then
        _G.lang = function(key) return text(key) end
    end
end

local function find(root, path, kind)
    local t = root.transform:Find(path)
    if t == nil then
        print("DemoChat: the chat has no " .. path)
        return nil
    end
    if kind == nil then return t.gameObject end
    return t.gameObject:GetComponent(kind)
end

-- The newest LINES messages, oldest at the top; the chat lines take the font the title's language gave.
local function refreshLines()
    if widgets == nil then return end
    local first = math.max(1, #messages - LINES + 1)
    for i = 1, LINES do
        local line = widgets.lines[i]
        if line ~= nil then
            if widgets.title ~= nil then line.font = widgets.title.font end
            line.text = messages[first + i - 1] or ""
        end
    end
end

local function refreshTexts()
    if widgets == nil then return end
    for _, w in ipairs(widgets.localised) do w:Init(true) end
    if widgets.money ~= nil then
        widgets.money:SetCurrencyText(text("chat_coins") .. ScriptApi.FormatMoney.convert(COINS), false)
    end
    if widgets.dialogText ~= nil then widgets.dialogText:Init(true) end
    refreshLines()
    -- The greeting rises in letter by letter (TextAnimationEx over the label's text animation), in the language's font.
    if widgets.greeting ~= nil then
        local label = widgets.greeting.gameObject:GetComponent("Text")
        if label ~= nil and widgets.title ~= nil then label.font = widgets.title.font end
        widgets.greeting:StarAnim(text("chat_greeting"), 0.8, function()
            print("DemoChat: the greeting has played")
        end)
    end
end

-- Switches the preference "Language" and every per-language text of the chat to it.
function DemoChat.setLanguage(code)
    if TEXTS[code] == nil then
        print("DemoChat: no texts for language " .. tostring(code) .. "; it stays " .. language)
        return
    end
    language = code
    Engine.Prefs.Prefs.SetString("Language", code)
    refreshTexts()
    local font = widgets ~= nil and widgets.title ~= nil and widgets.title.font or nil
    print("DemoChat: language " .. code .. ", font " .. (font ~= nil and font.name or "none"))
end

-- Adds one line to the chat; an empty or blank text is ignored.
function DemoChat.send(message)
    if message == nil or not string.find(message, "%S") then return false end
    messages[#messages + 1] = "Me: " .. message
    refreshLines()
    print("DemoChat: sent \"" .. message .. "\"")
    return true
end

-- Sends what the input field holds and empties it (the send key and the Send button both come here).
function DemoChat.sendFromField()
    if widgets == nil or widgets.field == nil then return false end
    local message = widgets.field.text
    widgets.field.text = ""
    return DemoChat.send(message)
end

function DemoChat.onKeyboard(isShow)
    print("DemoChat: the keyboard " .. (isShow and "shows" or "is hidden"))
end

local function wire(root, canvas)
    widgets = { lines = {}, localised = {}, canvas = canvas.transform }
    widgets.title = find(root, "Title", "MyText")
    for i = 1, LINES do widgets.lines[i] = find(root, "Lines/Line" .. i, "EmojiText") end
    widgets.link = find(root, "Link", "RegexHypertext")
    widgets.money = find(root, "Money", "MyText")
    widgets.field = find(root, "InputPanel/Container/Field", "NativeInputField")
    widgets.dialog = find(root, "Dialog")
    widgets.dialogText = find(root, "Dialog/Text", "MyText")
    widgets.greeting = find(root, "Greeting", "TextAnimationEx")
    if widgets.greeting ~= nil then widgets.greeting:InitComponent() end
    for _, path in ipairs({ "Title", "Link", "InputPanel/Container/Field/Hint", "InputPanel/Container/Send/Label" }) do
        local w = find(root, path, "MyText")
        if w ~= nil then widgets.localised[#widgets.localised + 1] = w end
    end
    if widgets.dialogText ~= nil then widgets.dialogText.LanguageKey = "chat_dialog" end

    for _, pair in ipairs({ { "English", "us" }, { "Thai", "th" }, { "Chinese", "cn" } }) do
        local button = find(root, pair[1], "Button")
        if button ~= nil then button.onClick:AddListener(function() DemoChat.setLanguage(pair[2]) end) end
    end
    if widgets.link ~= nil then
        widgets.link:SetHyperLinkCallBack(function(url)
            print("DemoChat: the link " .. url .. " was clicked")
            if widgets.dialog ~= nil then widgets.dialog:SetActive(true) end
        end)
    end
    local dialog = find(root, "Dialog", "Button")
    if dialog ~= nil then dialog.onClick:AddListener(function() widgets.dialog:SetActive(false) end) end
    local field = find(root, "InputPanel/Container/Field", "Button")
    if field ~= nil and widgets.field ~= nil then
        field.onClick:AddListener(function()
            -- The controller raises the input above the keyboard within the canvas it is given; the demo has no
            -- "UI/Canvas" for it to find, so it gets the chat's own.
            if widgets.keyboard ~= nil and widgets.canvas ~= nil then widgets.keyboard.parentRect = widgets.canvas end
            widgets.field:ShowKeyboard(true)
        end)
    end
    local send = find(root, "InputPanel/Container/Send", "Button")
    if send ~= nil then send.onClick:AddListener(function() DemoChat.sendFromField() end) end
    -- Only the controller that listened last hears the keyboard: the chat's, while it is open.
    local keyboard = find(root, "InputPanel", "KeyboardController")
    if keyboard ~= nil then keyboard:AddListener() end
    widgets.keyboard = keyboard
end

-- Loads the chat under the canvas in the given language (the preference's when nil), fills and wires it.
function DemoChat.show(res, canvas, code)
    if loading then return end
    loading = true
    installLang()
    EmojiText.EmojiText.initData()
    res:LoadPrefabAsync("DemoChat", function(root)
        loading = false
        if root == nil then
            print("DemoChat: the chat could not be loaded")
            return
        end
        shown = root
        -- Without a language asked for, the chat starts in the player's (the preference), when it has texts for it.
        if code == nil then code = Engine.Prefs.Prefs.GetString("Language", "") end
        if TEXTS[code] ~= nil then language = code end
        messages = {}
        for _, m in ipairs(SEED) do messages[#messages + 1] = m end
        messages[#messages + 1] = text("chat_welcome")
        wire(root, canvas)
        print("DemoChat: the chat is open")
        DemoChat.setLanguage(language)
    end, canvas.transform)
end

-- The first call loads the chat; later calls hide it and show it again.
function DemoChat.toggle(res, canvas, code)
    if shown == nil or IsNull(shown) then
        shown = nil
        DemoChat.show(res, canvas, code)
        return
    end
    local open = not shown.activeSelf
    shown:SetActive(open)
    if open and widgets ~= nil and widgets.keyboard ~= nil then widgets.keyboard:AddListener() end
end

return DemoChat
