-- The keyboard's module: ScriptApi.KeyboardController requires it and calls onShowKeyboard(isShow) when the
-- keyboard shows or hides and onSendKeyPress() when its send key is pressed with text in the field. The demo's
-- only text entry is the chat (demo/DemoChat.lua), which reads the field and sends it.
local KeyboardController = {}

function KeyboardController.onShowKeyboard(isShow)
    require("demo.DemoChat").onKeyboard(isShow)
end

function KeyboardController.onSendKeyPress()
    require("demo.DemoChat").sendFromField()
end

return KeyboardController
