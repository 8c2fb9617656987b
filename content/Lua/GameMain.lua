-- Game module: a small playable screen built from a template, a signed request, an advert and a 3D scene.
local E = Native.WildVigil.Engine
local UI = Native.WildVigil.Engine.UI
local R = Native.WildVigil.Engine.Rendering

GameMain = { started = false }

require("Samples.All")

local function child(root, path, kind)
  local t = root.Transform:Find(path)
  if t == nil then return nil end
  return t.GameObject:GetComponent(kind)
end

local function buildWorld()
  local ground = R.PrimitiveMesh.CreatePrimitive(R.PrimitiveType.Plane, "Ground")
  ground.Transform.LocalScale = Native.Vector3(2, 1, 2)
  ground:GetComponent(R.MeshRenderer).Material.Color = Native.Color(0.45, 0.62, 0.38, 1)
  local colours = { {0.9, 0.3, 0.2}, {0.2, 0.7, 0.3}, {0.2, 0.4, 0.9} }
  local kinds = { R.PrimitiveType.Cube, R.PrimitiveType.Sphere, R.PrimitiveType.Capsule }
  for i = 1, 3 do
    local shape = R.PrimitiveMesh.CreatePrimitive(kinds[i], "Shape" .. i)
    shape.Transform.Position = Native.Vector3((i - 2) * 2.5, 1, 4)
    local renderer = shape:GetComponent(R.MeshRenderer)
    local c = colours[i]
    renderer.Material.Color = Native.Color(c[1], c[2], c[3], 1)
  end
end

local function buildScreen(template)
  local layer = E.GameObject.Find("UIRoot/LuanchLayer")
  local screen = template:Instantiate(layer.Transform)
  local title = child(screen, "title", UI.Text)
  title.TextValue = "雾川小港 " .. Native.UITool.CastNumToUIText(1, "#")
  local answer = child(screen, "answer", UI.Text)

  local request = child(screen, "request", UI.Button)
  request.OnClick:AddListener(function()
    answer.TextValue = "请求中..."
    Native.GameHttpTool.GamePost("ping", { from = "sample" }, function(status, content)
      if status == 0 then answer.TextValue = "回复: " .. content
      else
        answer.TextValue = "请求失败, 状态 " .. status
        print("GamePost ping failed: status " .. status .. " " .. tostring(content))
      end
    end)
  end)

  local advert = child(screen, "advert", UI.Button)
  Native.RewardedVideo.onRewardedVideoAdPlayClosed:AddListener(function(rewarded)
    answer.TextValue = rewarded and "获得奖励!" or "广告已关闭"
  end)
  advert.OnClick:AddListener(function()
    if Native.RewardedVideo.isReady() then Native.RewardedVideo.showVideo("sample")
    else answer.TextValue = "广告加载中..." end
  end)
  local battle = child(screen, "battle", UI.Button)
  battle.OnClick:AddListener(function() BattleRoom.Open(screen, answer) end)
  GameMain.screen = screen
  SampleMenu.Build(screen)
  print("GameMain screen built")
end

function GameMain.Start()
  print("GameMain.Start()")
  GameMain.started = true
  buildWorld()
  local loader = Native.AssetBundles.AssetBundleManager.Instance:LoadAssetAsync("ui/prefabs/view/ui_game.prefab", nil)
  Main.ticks.game = function()
    if loader ~= nil and loader:IsDone() then
      local template = loader.asset
      loader:Dispose()
      loader = nil
      Main.ticks.game = nil
      if template ~= nil then buildScreen(template) else print("GameMain: no game screen template") end
    end
  end
end

function GameMain.OnLevelWasLoaded() print("GameMain.OnLevelWasLoaded()") end

function GameMain.OnApplicationQuit() print("GameMain.OnApplicationQuit()") end
