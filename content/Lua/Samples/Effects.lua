-- Screen effects: a panel of buttons for the warm colour grading, a swirl into the battle room (whose
-- projectiles glow through the sky light), a ripple at every tap, a blurred background behind a dialog,
-- and a dialog that opens with an iris over a background that blurs in. The C# side is EffectsSample.
local E = Native.WildVigil.Engine
local UI = Native.WildVigil.Engine.UI
local FX = Native.EffectsSample

EffectsPanel = {}

--- Loads the warm grading table once (from the shaders archive) and keeps it for the toggle.
local function loadTable()
  if EffectsPanel.table ~= nil or Main.ticks.effectsTable ~= nil then return end
  local loader = Native.AssetBundles.AssetBundleManager.Instance:LoadAssetAsync("shaders/fx_warm_lut.png", nil)
  if loader == nil then print("EffectsPanel: the warm table is not in the archives") return end
  Main.ticks.effectsTable = function()
    if not loader:IsDone() then return end
    EffectsPanel.table = loader.asset
    loader:Dispose()
    Main.ticks.effectsTable = nil
  end
end

local box, fill = SampleUI.Box, SampleUI.Fill

local function button(parent, x, y, text, onClick)
  return SampleUI.Button("fx_button", parent, x, y, 260, 64, text, Native.Color(0.2, 0.32, 0.5, 0.92), onClick)
end

local function close()
  if EffectsPanel.root == nil then return end
  E.EngineObject.Destroy(EffectsPanel.root)
  EffectsPanel.root = nil
  FX.StopRipples()
  FX.BlurBackground(false)
  SampleMenu.SetVisible(true)
end

--- A dialog over the panel; `iris` opens it through the hole mask over a background that blurs in,
--- otherwise the camera's picture behind it is blurred.
local function dialog(iris)
  local root = fill(box("fx_dialog", EffectsPanel.root.Transform, 0, 0, 0, 0))
  local bg = fill(box("bg", root.Transform, 0, 0, 0, 0))
  local bgImage = bg:AddComponent(UI.Image)
  if iris then
    bgImage.Color = Native.Color(0.9, 0.9, 0.95, 1)
    FX.AddBlurFade(bg, 4)
  else
    bgImage.Color = Native.Color(0, 0, 0, 0.35)
    FX.BlurBackground(true)
  end
  local panel = box("panel", root.Transform, 0, 0, 460, 300)
  panel:AddComponent(UI.Image).Color = Native.Color(0.16, 0.2, 0.26, 0.96)
  local title = box("m_text", panel.Transform, 0, 60, 420, 80):AddComponent(UI.Text)
  title.TextValue = iris and "光圈打开的对话框" or "背景已模糊"
  title.FontSize = 30
  title.Color = Native.Color(1, 1, 1, 1)
  title.Alignment = UI.TextAnchor.MiddleCenter
  title.RaycastTarget = false
  button(panel.Transform, 0, -80, "关闭", function(_)
    FX.BlurBackground(false)
    E.EngineObject.Destroy(root)
  end)
  if iris then
    local mask = fill(box("iris", root.Transform, 0, 0, 0, 0))
    local maskImage = mask:AddComponent(UI.Image)
    maskImage.Color = Native.Color(0, 0, 0, 1)
    maskImage.RaycastTarget = false
    local fx = FX.AddIris(mask)
    if fx ~= nil then
      fx:Play(Native.Vector3(E.Screen.Width / 2, E.Screen.Height / 2, 0), 0.6)
    end
  end
end

function EffectsPanel.Open(screen)
  if EffectsPanel.root ~= nil then return end
  SampleMenu.SetVisible(false)
  loadTable()
  local root = fill(box("effects_sample", screen.Transform, 0, 0, 0, 0))
  EffectsPanel.root = root
  local rt = root.Transform
  button(rt, 0, 300, "暖色调色: 关", function(label)
    label.TextValue = FX.ToggleGrading(EffectsPanel.table) and "暖色调色: 开" or "暖色调色: 关"
  end)
  EffectsPanel.ripples = false
  button(rt, 0, 210, "点击涟漪: 关", function(label)
    if EffectsPanel.ripples then FX.StopRipples() else FX.RippleOnTap() end
    EffectsPanel.ripples = not EffectsPanel.ripples
    label.TextValue = EffectsPanel.ripples and "点击涟漪: 开" or "点击涟漪: 关"
  end)
  button(rt, 0, 120, "模糊背景对话框", function() dialog(false) end)
  button(rt, 0, 30, "光圈对话框", function() dialog(true) end)
  button(rt, 0, -60, "漩涡进入战斗", function()
    close()
    BattleRoom.Open(screen)
    FX.Swirl()
    if BattleRoom.root ~= nil then FX.GlowProjectiles(BattleRoom.root) end
  end)
  button(rt, 0, -150, "返回", close)
end

SampleMenu.Add("特效", EffectsPanel.Open)
