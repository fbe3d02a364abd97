-- The demo's sign-in: a "Sign in" button at the bottom-left corner and a line that names the signed-in
-- player. The click signs in to the game service (on the desktop its sign-in dialog shows over the game);
-- the line then says "Signed in as NAME", or why not.
local UiKit = require "demo.UiKit"
local TextAnchor = Engine.Text.TextAnchor

-- Under the panel canvas (10), so a screen-wide darkening there dims the button too; it sits below the panel.
local DemoSignin = { CanvasName = "SigninCanvas", SortingOrder = 5 }

local canvas, line
local started = false
local ButtonColour = Color(0.18, 0.40, 0.70, 0.95)
local LabelColour = Color(0.95, 0.96, 0.99, 1)

local function say(text)
  if UiKit.alive(line) then line.text = text end
  print("DemoSignin: " .. text)
end

local function signIn()
  local sdk = GooglePlaySDK
  if sdk == nil then
    say("there is no sign-in binding")
    return
  end
  if not started then
    sdk.Init(nil)
    started = true
  end
  say("Signing in...")
  sdk.Authenticate(function(name, _)
    say("Signed in as " .. tostring(name))
  end, function(reason)
    say("Not signed in (" .. tostring(reason) .. ")")
  end)
end

-- Builds the button and the line once; later calls leave them as they are.
function DemoSignin.start()
  if UiKit.alive(canvas) then return true end
  canvas = UiKit.canvas(DemoSignin.CanvasName, DemoSignin.SortingOrder)
  local box = UiKit.object("Signin", canvas.rectTransform)
  local rt = box.transform
  rt.anchorMin, rt.anchorMax, rt.pivot = Vector2(0, 0), Vector2(0, 0), Vector2(0, 0)
  rt.anchoredPosition = Vector2(16, 4)
  rt.sizeDelta = Vector2(520, 72)
  local button, label = UiKit.button("SignIn", rt, "Sign in", ButtonColour, LabelColour, signIn)
  label.fontSize = 30
  UiKit.place(button.transform, 0, 0, 180, 72)
  line = UiKit.text("SignedIn", rt, 28, LabelColour, TextAnchor.MiddleLeft)
  UiKit.place(line.rectTransform, 196, 0, 324, 72)
  line.text = "Not signed in"
  print("DemoSignin: the sign-in button is shown")
  return true
end

-- What the line says now, or nil before the button was built.
function DemoSignin.line()
  if not UiKit.alive(line) then return nil end
  return line.text
end

return DemoSignin
