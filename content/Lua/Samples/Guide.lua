-- Tutorial guide: the guide darkens the screen except a hole over the target button. Tapping the target
-- completes the step; after 10 s the step times out. The result shows in the label.
local E = Native.WildVigil.Engine
local UI = Native.WildVigil.Engine.UI

GuideSampleLua = {}

local box, label = SampleUI.Box, SampleUI.Label

local function button(name, parent, x, y, text, colour, onClick)
  return SampleUI.Button(name, parent, x, y, 220, 64, text, colour, onClick)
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
