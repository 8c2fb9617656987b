-- Home city: a small city built from primitives. Tap a building to shake it, hold it to lift and drag it
-- onto the grid, drag the ground to pan (it glides on), Ctrl-drag to pinch-zoom, tap a block to focus on
-- it. The launch layer and the sample world are put away while the city is shown.
local E = Native.WildVigil.Engine

CitySample = {}

local worldNames = { "Main Camera", "Directional Light", "Ground", "Shape1", "Shape2", "Shape3", "BattleRoomSample" }

function CitySample.Open(screen)
  if CitySample.root ~= nil then return end
  local hidden = {}
  for _, name in ipairs(worldNames) do
    local go = E.GameObject.Find(name)
    if go ~= nil and go.ActiveSelf then
      go:SetActive(false)
      table.insert(hidden, go)
    end
  end
  -- The whole launch layer: the launch screen beneath the sample screen would take the city's touches.
  local layer = screen.Transform.Parent.GameObject
  layer:SetActive(false)

  local root = Native.CitySample.Build(function()
    CitySample.root = nil
    layer:SetActive(true)
    for _, go in ipairs(hidden) do go:SetActive(true) end
  end)
  local rig = Native.CitySample.Rig(root)
  local city = root:GetComponent(Native.CityScript)
  city:Init(rig)
  local op = city.CityOperator
  op.onClickBlock:AddListener(function(key)
    local block = Native.CitySample.Block(root, key)
    if block ~= nil then rig:FocusAt(block.Center.Transform, 0) end
  end)
  op.onClickMovable:AddListener(function(id) print("city: building " .. id .. " tapped") end)
  op.onDragStart:AddListener(function(id, started)
    if started then print("city: dragging building " .. id) end
  end)
  CitySample.root = root
  require("Samples.CityResidents").Populate(root, city)
end

SampleMenu.Add("城市", CitySample.Open)
