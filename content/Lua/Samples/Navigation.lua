-- Navigation sample: walkers find their way round walls to a goal that circles or sits where the floor
-- was tapped; a button toggles the drawn walkable outline and paths, another goes back.
local E = Native.WildVigil.Engine
local UI = Native.WildVigil.Engine.UI

NavigationSample = {}

local sampleWorld = { "Main Camera", "Directional Light", "Ground", "Shape1", "Shape2", "Shape3", "BattleRoomSample" }

local function button(parent, name, label, x, onClick)
  return SampleUI.Button(name, parent, x, -180, 160, 64, label, Native.Color(0.2, 0.3, 0.5, 0.92), onClick, SampleUI.TopLeft)
end

function NavigationSample.Open(screen)
  if NavigationSample.room ~= nil then return end
  NavigationSample.hidden = {}
  for _, name in ipairs(sampleWorld) do
    local go = E.GameObject.Find(name)
    if go ~= nil then go:SetActive(false) table.insert(NavigationSample.hidden, go) end
  end
  SampleMenu.SetVisible(false)
  NavigationSample.room = Native.NavigationSample.Build()
  NavigationSample.buttons = {
    button(screen.Transform, "nav_debug", "调试线", 16, function() Native.NavigationSample.ToggleDebug() end),
    button(screen.Transform, "nav_back", "返回", 192, NavigationSample.Close),
  }
end

function NavigationSample.Close()
  if NavigationSample.room == nil then return end
  E.GameObject.Destroy(NavigationSample.room)
  NavigationSample.room = nil
  for _, go in ipairs(NavigationSample.buttons) do E.GameObject.Destroy(go) end
  for _, go in ipairs(NavigationSample.hidden) do go:SetActive(true) end
  E.Navigation.ShowDebug = false
  E.DebugDraw.Show = false
  SampleMenu.SetVisible(true)
end

SampleMenu.Add("寻路演示", NavigationSample.Open)
