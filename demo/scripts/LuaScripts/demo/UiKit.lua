-- Small helpers for building UI from the scripts: objects with a rect transform under a parent,
-- text, images and buttons placed in reference-screen units (828 x 1792, the canvases match width).
local GameObject, UI = Engine.Core.GameObject, Engine.UI
local TextAnchor, Wrap = Engine.Text.TextAnchor, Engine.Text.HorizontalWrapMode

local UiKit = {}

function UiKit.alive(o)
  return o ~= nil and not IsNull(o)
end

-- A new object with a rect transform (and the given components) under parent, on its layer.
function UiKit.object(name, parent, ...)
  local go = GameObject.New(name, UI.RectTransform, ...)
  if parent ~= nil then
    go.layer = parent.gameObject.layer
    go.transform:SetParent(parent, false)
  end
  return go
end

-- Fills the parent, inset by the given margins (left, bottom, right, top).
function UiKit.stretch(rt, left, bottom, right, top)
  rt.anchorMin, rt.anchorMax, rt.pivot = Vector2(0, 0), Vector2(1, 1), Vector2(0.5, 0.5)
  rt.offsetMin = Vector2(left or 0, bottom or 0)
  rt.offsetMax = Vector2(-(right or 0), -(top or 0))
  return rt
end

-- Places a rect by its top-left corner measured from the parent's top-left, y downwards.
function UiKit.place(rt, x, top, width, height)
  rt.anchorMin, rt.anchorMax, rt.pivot = Vector2(0, 1), Vector2(0, 1), Vector2(0, 1)
  rt.anchoredPosition = Vector2(x, -top)
  rt.sizeDelta = Vector2(width, height)
  return rt
end

-- Centres a rect of the given size on the parent's centre, moved by (dx, dy).
function UiKit.centre(rt, width, height, dx, dy)
  rt.anchorMin, rt.anchorMax, rt.pivot = Vector2(0.5, 0.5), Vector2(0.5, 0.5), Vector2(0.5, 0.5)
  rt.anchoredPosition = Vector2(dx or 0, dy or 0)
  rt.sizeDelta = Vector2(width, height)
  return rt
end

function UiKit.text(name, parent, size, color, anchor)
  local text = UiKit.object(name, parent, UI.Text):GetComponent(UI.Text)
  text.fontSize = size
  text.color = color
  text.alignment = anchor or TextAnchor.MiddleLeft
  text.horizontalOverflow = Wrap.Wrap
  text.raycastTarget = false
  return text
end

function UiKit.image(name, parent, color)
  local image = UiKit.object(name, parent, UI.Image):GetComponent(UI.Image)
  image.color = color
  return image
end

-- A button with a centred label; onClick runs on a click (or on submit while selected).
function UiKit.button(name, parent, label, color, labelColor, onClick)
  local image = UiKit.image(name, parent, color)
  local button = image.gameObject:AddComponent(UI.Button)
  button.targetGraphic = image
  local text = UiKit.text("Text", image.rectTransform, 36, labelColor, TextAnchor.MiddleCenter)
  UiKit.stretch(text.rectTransform)
  text.text = label
  if onClick ~= nil then button.onClick:AddListener(onClick) end
  return button, text
end

-- An overlay canvas of its own, matching the reference width, drawn above the given order.
function UiKit.canvas(name, sortingOrder)
  local go = GameObject.New(name, UI.RectTransform, UI.Canvas, UI.CanvasScaler, UI.Events.GraphicRaycaster)
  local canvas = go:GetComponent(UI.Canvas)
  canvas.renderMode = UI.RenderMode.ScreenSpaceOverlay
  canvas.sortingOrder = sortingOrder or 0
  local scaler = go:GetComponent(UI.CanvasScaler)
  scaler.uiScaleMode = UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
  scaler.referenceResolution = Vector2(828, 1792)
  scaler.screenMatchMode = UI.CanvasScaler.ScreenMatchMode.MatchWidthOrHeight
  scaler.matchWidthOrHeight = 0
  -- Without an event system nothing on the canvas could be clicked.
  if UI.Events.EventSystem.current == nil then
    GameObject.New("EventSystem", UI.Events.EventSystem, UI.Events.StandaloneInputModule)
  end
  return canvas
end

-- The world's counterpart for the town: a coloured primitive under parent at a position and scale, with a box
-- collider and the tag when a tag is given.
function UiKit.block(name, parent, kind, position, scale, colour, tag)
  local go = Engine.Rendering.Primitives.CreatePrimitive(kind, name)
  go.transform:SetParent(parent, false)
  go.transform.localPosition = position
  go.transform.localScale = scale
  go:GetComponent(Engine.Rendering.MeshRenderer).material.color = colour
  if tag ~= nil then
    go:AddComponent(Engine.Physics.BoxCollider)
    go.tag = tag
  end
  return go
end

return UiKit
