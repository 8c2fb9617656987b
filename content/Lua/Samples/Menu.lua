-- Sample menu: a grid of buttons, four to a row, in the band between the 3D shapes and the status text
-- of the sample screen. Each sample module adds its own entry with SampleMenu.Add(label, onClick); the
-- list of modules is in Samples/All.lua.
SampleMenu = { entries = {}, buttons = {} }

local columns, buttonWidth, buttonHeight, gap, top = 4, 170, 56, 10, 650

local function makeButton(parent, index, entry)
  local column, row = (index - 1) % columns, (index - 1) // columns
  local rowWidth = columns * buttonWidth + (columns - 1) * gap
  local go = SampleUI.Button("sample_" .. index, parent, -rowWidth / 2 + column * (buttonWidth + gap), -top - row * (buttonHeight + gap),
    buttonWidth, buttonHeight, entry.label, Native.Color(0.18, 0.45, 0.42, 0.92), function() entry.onClick(SampleMenu.screen) end,
    Native.Vector2(0.5, 1), 24)
  -- Anchored at the top centre, laid out from each button's top-left corner.
  go.Transform.Pivot = Native.Vector2(0, 1)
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
