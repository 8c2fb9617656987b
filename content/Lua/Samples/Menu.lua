-- Sample menu: a grid of buttons, four to a row, in the band between the 3D shapes and the status text
-- of the sample screen. Each sample module adds its own entry with SampleMenu.Add(label, onClick); the
-- list of modules is in Samples/All.lua.
local E = Native.WildVigil.Engine
local UI = Native.WildVigil.Engine.UI

SampleMenu = { entries = {}, buttons = {} }

local columns, buttonWidth, buttonHeight, gap, top = 4, 170, 56, 10, 650

local function makeButton(parent, index, entry)
  local go = E.GameObject("sample_" .. index, UI.RectTransform)
  go.Layer = 5
  local rt = go.Transform
  rt:SetParent(parent, false)
  rt.AnchorMin = Native.Vector2(0.5, 1)
  rt.AnchorMax = Native.Vector2(0.5, 1)
  rt.Pivot = Native.Vector2(0, 1)
  rt.SizeDelta = Native.Vector2(buttonWidth, buttonHeight)
  local column, row = (index - 1) % columns, (index - 1) // columns
  local rowWidth = columns * buttonWidth + (columns - 1) * gap
  rt.AnchoredPosition = Native.Vector2(-rowWidth / 2 + column * (buttonWidth + gap), -top - row * (buttonHeight + gap))
  local image = go:AddComponent(UI.Image)
  image.Color = Native.Color(0.18, 0.45, 0.42, 0.92)
  local button = go:AddComponent(UI.Button)
  local label = E.GameObject("m_text", UI.RectTransform)
  label.Layer = 5
  local lt = label.Transform
  lt:SetParent(rt, false)
  lt.AnchorMin = Native.Vector2(0, 0)
  lt.AnchorMax = Native.Vector2(1, 1)
  lt.SizeDelta = Native.Vector2(0, 0)
  local text = label:AddComponent(UI.Text)
  text.TextValue = entry.label
  text.FontSize = 24
  text.Color = Native.Color(1, 1, 1, 1)
  text.Alignment = UI.TextAnchor.MiddleCenter
  text.RaycastTarget = false
  button.OnClick:AddListener(function() entry.onClick(SampleMenu.screen) end)
  return go
end

--- Adds an entry; when the menu is already shown, its button appears at once.
function SampleMenu.Add(label, onClick)
  local entry = { label = label, onClick = onClick }
  table.insert(SampleMenu.entries, entry)
  if SampleMenu.screen ~= nil then
    table.insert(SampleMenu.buttons, makeButton(SampleMenu.screen.Transform, #SampleMenu.entries, entry))
  end
end

--- Shows the menu on the sample screen (called once the screen is built).
function SampleMenu.Build(screen)
  SampleMenu.screen = screen
  for i, entry in ipairs(SampleMenu.entries) do
    table.insert(SampleMenu.buttons, makeButton(screen.Transform, i, entry))
  end
end

--- Hides or shows the menu's buttons (a sample that covers the screen hides them).
function SampleMenu.SetVisible(visible)
  for _, go in ipairs(SampleMenu.buttons) do go:SetActive(visible) end
end
