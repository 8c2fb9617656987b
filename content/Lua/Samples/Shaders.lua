-- Game shaders: the shader archive is loaded at start (the battle room's pawns then draw with the toon
-- shader, whose rim light shows their hit flash); the menu entry shows the interface side: a darkening
-- image with a hole drawn by the shipped "UI/Hole" shader, a mask clipping an oversized image, and a
-- route line through waypoints.
local E = Native.WildVigil.Engine
local UI = Native.WildVigil.Engine.UI
local R = Native.WildVigil.Engine.Rendering

ShaderSample = {}
ShaderSample.loader = Native.AssetBundles.AssetBundleManager.Instance:LoadAssetBundleAsync("shaders.assetbundle")

local box, label = SampleUI.Box, SampleUI.Label

function ShaderSample.Open(screen)
  SampleMenu.SetVisible(false)
  local root = box("shader_sample", screen.Transform, 0, 0, 0, 0)
  local rt = root.Transform
  rt.AnchorMin = Native.Vector2(0, 0)
  rt.AnchorMax = Native.Vector2(1, 1)
  rt.SizeDelta = Native.Vector2(0, 0)

  -- The darkening layer with a clear rectangle above the middle (values in the image's own units).
  local dark = root:AddComponent(UI.Image)
  dark.Color = Native.Color(0, 0, 0, 0.8)
  local hole = R.Shader.Find("UI/Hole")
  if hole ~= nil then
    dark.Material.Shader = hole
    dark.Material:SetFloat("_HalfWidth", 160)
    dark.Material:SetFloat("_HalfHeight", 90)
    dark.Material:SetVector("_Center", { x = 0, y = 260, z = 0, w = 0 })
  end

  -- A mask: the striped image is twice its size and shows only inside it.
  local mask = box("mask", rt, 0, -20, 300, 160)
  mask:AddComponent(UI.RectMask)
  local frame = mask:AddComponent(UI.Image)
  frame.Color = Native.Color(0.15, 0.2, 0.25, 1)
  local wide = box("wide", mask.Transform, 0, 0, 600, 60)
  wide:AddComponent(UI.Image).Color = Native.Color(0.95, 0.6, 0.2, 1)

  -- A route line along three waypoints (their positions taken in the line's own rectangle).
  local lineGo = box("route", rt, 0, -260, 400, 200)
  local line = lineGo:AddComponent(UI.UILineRenderer)
  line.LineThickness = 8
  line.Color = Native.Color(0.3, 0.85, 0.95, 1)
  line.Points = { Native.Vector2(-180, -60), Native.Vector2(-40, 60), Native.Vector2(80, -40), Native.Vector2(180, 70) }

  local back = box("back", rt, 0, -480, 220, 64)
  back:AddComponent(UI.Image).Color = Native.Color(0.18, 0.45, 0.42, 0.92)
  label(box("m_text", back.Transform, 0, 0, 220, 64), "返回")
  back:AddComponent(UI.Button).OnClick:AddListener(function()
    E.EngineObject.Destroy(root)
    ShaderSample.root = nil
    SampleMenu.SetVisible(true)
  end)
  ShaderSample.root = root
end

SampleMenu.Add("着色器", ShaderSample.Open)
