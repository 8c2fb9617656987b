-- Tutorial guide: the guide darkens the screen except a hole over the target button. Tapping the target
-- completes the step; after 10 s the step times out. The result shows in the label.
local E = Native.WildVigil.Engine
local UI = Native.WildVigil.Engine.UI

GuideSampleLua = {}

local function box(name, parent, x, y, w, h)
  local go = E.GameObject(name, UI.RectTransform)
  go.Layer = 5
  local rt = go.Transform
  rt:SetParent(parent, false)
  rt.AnchorMin = Native.Vector2(0.5, 0.5)
  rt.AnchorMax = Native.Vector2(0.5, 0.5)
  rt.SizeDelta = Native.Vector2(w, h)
  rt.AnchoredPosition = Native.Vector2(x, y)
  return go
end

local function label(parent, text)
  local t = parent:AddComponent(UI.Text)
  t.TextValue = text
  t.FontSize = 26
  t.Color = Native.Color(1, 1, 1, 1)
  t.Alignment = UI.TextAnchor.MiddleCenter
  t.RaycastTarget = false
  return t
end

local function button(name, parent, x, y, text, colour, onClick)
  local go = box(name, parent, x, y, 220, 64)
  go:AddComponent(UI.Image).Color = colour
  label(box("m_text", go.Transform, 0, 0, 220, 64), text)
  go:AddComponent(UI.Button).OnClick:AddListener(onClick)
  return go
end

function GuideSampleLua.Open(screen)
  SampleMenu.SetVisible(false)
  if Native.UITool.camera == nil then Native.UITool.Init() end
  local root = box("guide_sample", screen.Transform, 0, 0, 0, 0)
  local rt = root.Transform
  rt.AnchorMin = Native.Vector2(0, 0)
  rt.AnchorMax = Native.Vector2(1, 1)
  rt.SizeDelta = Native.Vector2(0, 0)

  local result = label(box("result", rt, 0, 220, 600, 60), "点击高亮的按钮")
  local taps = 0
  local target = button("target", rt, 0, -60, "目标", Native.Color(0.75, 0.45, 0.15, 0.95), function()
    taps = taps + 1
  end)
  local back = button("back", rt, 0, -420, "返回", Native.Color(0.18, 0.45, 0.42, 0.92), function()
    E.EngineObject.Destroy(root)
    GuideSampleLua.root = nil
    SampleMenu.SetVisible(true)
  end)

  local guide = Native.GuideSample.Build(rt):GetComponent(Native.UIGuideScript)
  guide.onComplete:AddListener(function(done)
    if done then result.TextValue = "引导完成"
    else result.TextValue = "引导超时" end
    guide.GameObject:SetActive(false)
  end)
  guide.GameObject:SetActive(true)
  guide:Init(target.Transform, Native.Vector2(260, 100), Native.Vector2(240, 80), 10)
  GuideSampleLua.root = root
  GuideSampleLua.guide = guide
  GuideSampleLua.taps = function() return taps end
end

SampleMenu.Add("引导", GuideSampleLua.Open)
