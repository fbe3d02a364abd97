-- What the demo's game session shows: a status line, the server's welcome and its latest notice.
-- On the launch screen the lines sit on the launch canvas, under its dialog so the launch dialog
-- still covers them; once the launch screen is gone or hidden they move to a canvas of the
-- demo's own.
local UiKit = require "demo.UiKit"
local TextAnchor = Engine.Text.TextAnchor

local DemoScreen = {
  PanelName = "DemoNet",
  CanvasName = "DemoCanvas",
  LaunchParent = "LaunchUI/LaunchCanvas/emploading",
  LaunchDialog = "RemindDialog",
  -- Above the launch canvas and whatever the game draws at order 0.
  SortingOrder = 100,
}

local panel, status, welcome, notice, ownCanvas

local StatusColour = Color(0.56, 0.63, 0.75, 1)
local WelcomeColour = Color(0.95, 0.70, 0.20, 1)
local NoticeColour = Color(0.92, 0.94, 0.98, 1)

-- The launch screen's panel parent, when the launch screen is up (its root is found only while active).
local function launchParent()
  local root = Engine.Core.GameObject.Find("/Launch")
  if root == nil or IsNull(root) then return nil end
  local parent = root.transform:Find(DemoScreen.LaunchParent)
  if parent == nil or not parent.gameObject.activeInHierarchy then return nil end
  return parent
end

-- The demo's own overlay canvas, made on first use.
function DemoScreen.canvas()
  if not UiKit.alive(ownCanvas) then ownCanvas = UiKit.canvas(DemoScreen.CanvasName, DemoScreen.SortingOrder) end
  return ownCanvas
end

local function build()
  local parent = launchParent()
  local onLaunch = parent ~= nil
  if not onLaunch then parent = DemoScreen.canvas().rectTransform end

  local go = UiKit.object(DemoScreen.PanelName, parent)
  local rt = go.transform
  -- Between the launch screen's subtitle and its progress bar, 760 x 150 reference units.
  rt.anchorMin, rt.anchorMax, rt.pivot = Vector2(0.5, 1), Vector2(0.5, 1), Vector2(0.5, 1)
  rt.anchoredPosition = Vector2(0, -640)
  rt.sizeDelta = Vector2(760, 150)
  if onLaunch then
    local dialog = parent:Find(DemoScreen.LaunchDialog)
    if dialog ~= nil then rt:SetSiblingIndex(dialog:GetSiblingIndex()) end
  else
    UiKit.stretch(UiKit.image("Backdrop", rt, Color(0.05, 0.08, 0.14, 0.8)).rectTransform)
  end

  status = UiKit.text("txtStatus", rt, 28, StatusColour, TextAnchor.MiddleCenter)
  UiKit.place(status.rectTransform, 0, 0, 760, 40)
  welcome = UiKit.text("txtWelcome", rt, 34, WelcomeColour, TextAnchor.MiddleCenter)
  UiKit.place(welcome.rectTransform, 0, 44, 760, 46)
  notice = UiKit.text("txtNotice", rt, 30, NoticeColour, TextAnchor.UpperCenter)
  UiKit.place(notice.rectTransform, 0, 94, 760, 56)
  panel = go
end

local function ensure()
  if UiKit.alive(panel) and UiKit.alive(status) then
    if panel.activeInHierarchy then return end
    -- The launch screen was hidden with the lines on it: build them again where they show.
    local was = { status.text, welcome.text, notice.text }
    Engine.Core.EngineObject.Destroy(panel)
    build()
    status.text, welcome.text, notice.text = was[1], was[2], was[3]
    return
  end
  build()
end

function DemoScreen.status(text)
  ensure()
  status.text = text or ""
end

function DemoScreen.welcome(text)
  ensure()
  welcome.text = text or ""
end

function DemoScreen.notice(text)
  ensure()
  notice.text = text or ""
end

-- The panel's object, or nil before anything was shown.
function DemoScreen.panel()
  return UiKit.alive(panel) and panel or nil
end

-- What the three lines say now.
function DemoScreen.lines()
  if not UiKit.alive(panel) then return nil end
  return { status = status.text, welcome = welcome.text, notice = notice.text }
end

return DemoScreen
