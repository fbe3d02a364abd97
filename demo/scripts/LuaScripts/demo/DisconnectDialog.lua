-- The scripts' own disconnect dialog: a message and one button that restarts the game. The game
-- manager's reload dialog asks for it once the launch screen (with its own dialog) is gone.
local UiKit = require "demo.UiKit"
local TextAnchor = Engine.Text.TextAnchor

local DisconnectDialog = {
  Name = "DisconnectDialog",
  Message = "The connection to the game server was lost.",
  ButtonLabel = "Restart",
}

local root, message, button

local function build()
  local canvas = require("demo.DemoScreen").canvas()
  -- The dim layer takes every press, so nothing behind the dialog reacts meanwhile.
  local dim = UiKit.image(DisconnectDialog.Name, canvas.rectTransform, Color(0, 0, 0, 0.6))
  UiKit.stretch(dim.rectTransform)
  local box = UiKit.image("Box", dim.rectTransform, Color(0.13, 0.20, 0.31, 1))
  UiKit.centre(box.rectTransform, 680, 420)
  message = UiKit.text("txtMessage", box.rectTransform, 34, Color(1, 1, 1, 1), TextAnchor.MiddleCenter)
  UiKit.centre(message.rectTransform, 600, 220, 0, 70)
  button = UiKit.button("btnRestart", box.rectTransform, DisconnectDialog.ButtonLabel,
    Color(0.95, 0.70, 0.20, 1), Color(0.11, 0.16, 0.29, 1), function() DisconnectDialog.onRestart() end)
  UiKit.centre(button.transform, 300, 96, 0, -120)
  root = dim.gameObject
end

function DisconnectDialog.show(text)
  if not UiKit.alive(root) then build() end
  message.text = text or DisconnectDialog.Message
  root.transform:SetAsLastSibling()
  root:SetActive(true)
  log.info("demo: disconnect dialog shown: " .. message.text)
end

function DisconnectDialog.hide()
  if UiKit.alive(root) then root:SetActive(false) end
end

function DisconnectDialog.isShown()
  return UiKit.alive(root) and root.activeSelf
end

-- The dialog's button: hide, then restart the game.
function DisconnectDialog.onRestart()
  DisconnectDialog.hide()
  require("demo.DemoNet").restartGame()
end

-- The dialog's button object, for tests and tools.
function DisconnectDialog.button()
  return UiKit.alive(button) and button or nil
end

return DisconnectDialog
