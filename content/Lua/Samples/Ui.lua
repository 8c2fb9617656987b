-- Building blocks the sample modules share: boxes, labels and buttons on the interface layer.
local E = Native.WildVigil.Engine
local UI = Native.WildVigil.Engine.UI

SampleUI = {}

local centre = Native.Vector2(0.5, 0.5)

--- A rect on the interface layer under parent, anchored (and pivoted) at anchor, centre by default.
function SampleUI.Box(name, parent, x, y, w, h, anchor)
  local go = E.GameObject(name, UI.RectTransform)
  go.Layer = 5
  local rt = go.Transform
  rt:SetParent(parent, false)
  anchor = anchor or centre
  rt.AnchorMin = anchor
  rt.AnchorMax = anchor
  rt.Pivot = anchor
  rt.SizeDelta = Native.Vector2(w, h)
  rt.AnchoredPosition = Native.Vector2(x, y)
  return go
end

--- Stretches a box over its whole parent.
function SampleUI.Fill(go)
  local rt = go.Transform
  rt.AnchorMin = Native.Vector2(0, 0)
  rt.AnchorMax = Native.Vector2(1, 1)
  rt.SizeDelta = Native.Vector2(0, 0)
  return go
end

--- White centred text on go, which taps pass through.
function SampleUI.Label(go, text, size)
  local t = go:AddComponent(UI.Text)
  t.TextValue = text
  t.FontSize = size or 26
  t.Color = Native.Color(1, 1, 1, 1)
  t.Alignment = UI.TextAnchor.MiddleCenter
  t.RaycastTarget = false
  return t
end

--- A coloured button with its label in a child "m_text"; onClick gets the label's text component.
function SampleUI.Button(name, parent, x, y, w, h, text, colour, onClick, anchor, fontSize)
  local go = SampleUI.Box(name, parent, x, y, w, h, anchor)
  go:AddComponent(UI.Image).Color = colour
  local label = SampleUI.Label(SampleUI.Fill(SampleUI.Box("m_text", go.Transform, 0, 0, 0, 0)), text, fontSize)
  go:AddComponent(UI.Button).OnClick:AddListener(function() onClick(label) end)
  return go, label
end

--- The top-left corner, for the row of buttons a sample puts along the top of the screen.
SampleUI.TopLeft = Native.Vector2(0, 1)
