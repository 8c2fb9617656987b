-- Exploration sample: the map (route lines along waypoint paths, the team icon travelling on from its
-- saved progress, clickable cells, the bag entrance sliding in) over a sea scene with buoys and boats
-- whose slots hold the team; a button shows the debug room (labelled grid, outline, walker).
local E = Native.WildVigil.Engine
local UI = Native.WildVigil.Engine.UI

ExplorationSample = { savedProgress = 0.35, moveTime = 8 }

local sampleWorld = { "Main Camera", "Directional Light", "Ground", "Shape1", "Shape2", "Shape3" }

local function button(parent, name, label, x, onClick)
  return SampleUI.Button(name, parent, x, -16, 160, 64, label, Native.Color(0.2, 0.35, 0.45, 0.92), onClick, SampleUI.TopLeft)
end

local function route()
  -- The third path is laid out from its far end, so it is walked reversed.
  return { { 1, false }, { 2, false }, { 3, true } }
end

local function moveTeam(progress)
  local p = Native.CityExploreMapTeamMovingParam()
  p.progress = progress
  p.time = ExplorationSample.moveTime * (1 - progress)
  for _, r in ipairs(route()) do p:Add(r[1], r[2]) end
  ExplorationSample.team:DoPathMove(p)
  ExplorationSample.elapsed, ExplorationSample.until_ = 0, p.time + 2
end

local function wireMap(panel)
  local view = panel.Transform:Find("view")
  local content = view:Find("content")
  local map = view.GameObject:GetComponent(Native.CityExploreMapScript)
  map:Init(content:Find("paths"), view)
  for id = 1, 3 do map:RegisterPath(id, "path_" .. id) end

  local line = content:Find("route").GameObject:GetComponent(Native.CityExploreMapPathRenderer)
  line:Init(map)
  local param = Native.CityExploreMapPathParam()
  for _, r in ipairs(route()) do param:Add(r[1], r[2]) end
  line:DrawPath(param)

  ExplorationSample.team = content:Find("team").GameObject:GetComponent(Native.CityExploreMapTeamMovingScript)
  ExplorationSample.team:Init(map)
  moveTeam(ExplorationSample.savedProgress)

  local bag = panel.Transform:Find("bag_entrance").GameObject:GetComponent(Native.CityExploreTeamBagEntranceItemScript)
  bag:DoSlide()
  for i = 1, 4 do
    local t = content:Find("cell_" .. i)
    local cell = t.GameObject:GetComponent(Native.CityExploreGrid)
    cell:Init()
    local gray = false
    cell.onClick:AddListener(function()
      gray = not gray
      cell:SetGray(gray)
      map:AlignNodeRectTransform(t, 0.5)
      bag:DoSlide()
      print("explore cell " .. cell.EventID1 .. " type " .. cell:GetType())
    end)
  end
  map:AlignNodeRectTransform(content:Find("cell_2"), 0)
  ExplorationSample.map = map
end

local function seatTeam(explore)
  ExplorationSample.crew = {}
  local R = Native.WildVigil.Engine.Rendering
  for b = 1, Native.ExplorationSample.BoatCount do
    local boat = explore:GetBoatScript(b)
    for s = 1, Native.ExplorationSample.SlotsPerBoat do
      local slot = boat:GetSlotTransform(s)
      local member = R.PrimitiveMesh.CreatePrimitive(R.PrimitiveType.Sphere, "crew_" .. b .. "_" .. s)
      member.Transform:SetParent(slot, false)
      member.Transform.LocalPosition = Native.Vector3(0, 0.4, 0)
      member.Transform.LocalScale = Native.Vector3(0.6, 0.6, 0.6)
      member:GetComponent(R.MeshRenderer).Material.Color = Native.Color(0.95, 0.35, 0.25, 1)
    end
  end
end

function ExplorationSample.Open(screen)
  if ExplorationSample.map ~= nil then return end
  ExplorationSample.hidden = {}
  for _, name in ipairs(sampleWorld) do
    local go = E.GameObject.Find(name)
    if go ~= nil then go:SetActive(false) table.insert(ExplorationSample.hidden, go) end
  end
  SampleMenu.SetVisible(false)
  local t = screen.Transform
  for i = 0, t.ChildCount - 1 do
    local go = t:GetChild(i).GameObject
    if go.ActiveSelf then go:SetActive(false) table.insert(ExplorationSample.hidden, go) end
  end
  Native.UITool.Init()
  ExplorationSample.scene = Native.ExplorationSample.BuildScene()
  seatTeam(ExplorationSample.scene)
  ExplorationSample.panel = Native.ExplorationSample.BuildMap(t)
  wireMap(ExplorationSample.panel)
  ExplorationSample.buttons = {
    button(t, "explore_go", "出发", 16, function() moveTeam(0) end),
    button(t, "explore_debug", "调试格", 192, function() Native.ExplorationSample.ToggleDebug() end),
    button(t, "explore_back", "返回", 368, ExplorationSample.Close),
  }
  -- Once the team arrives it sets out again from the start a little later.
  Main.ticks.exploration = function(dt)
    ExplorationSample.elapsed = ExplorationSample.elapsed + dt
    if ExplorationSample.elapsed > ExplorationSample.until_ then moveTeam(0) end
  end
end

function ExplorationSample.Close()
  if ExplorationSample.map == nil then return end
  Main.ticks.exploration = nil
  local debug = E.GameObject.Find(Native.ExplorationSample.DebugName)
  if debug ~= nil then E.EngineObject.Destroy(debug) end
  E.EngineObject.Destroy(ExplorationSample.scene.GameObject)
  E.EngineObject.Destroy(ExplorationSample.panel)
  for _, go in ipairs(ExplorationSample.buttons) do E.EngineObject.Destroy(go) end
  for _, go in ipairs(ExplorationSample.hidden) do go:SetActive(true) end
  ExplorationSample.map, ExplorationSample.scene, ExplorationSample.panel = nil, nil, nil
  SampleMenu.SetVisible(true)
end

SampleMenu.Add("探索地图", ExplorationSample.Open)
