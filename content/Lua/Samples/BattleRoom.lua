-- The battle room over the sample screen: while it stands the screen's buttons and the sample menu are
-- put away (they would cover the arena) and a back button in the top-left corner closes it again.
local E = Native.WildVigil.Engine
local UI = Native.WildVigil.Engine.UI

BattleRoom = {}

local worldNames = { "Main Camera", "Directional Light", "Ground", "Shape1", "Shape2", "Shape3" }
local screenButtons = { "request", "advert", "battle" }

local function setScreenButtons(screen, visible)
  for _, name in ipairs(screenButtons) do
    local t = screen.Transform:Find(name)
    if t ~= nil then t.GameObject:SetActive(visible) end
  end
  SampleMenu.SetVisible(visible)
end

local function backButton(screen)
  return SampleUI.Button("battle_back", screen.Transform, 16, -16, 160, 72, "返回", Native.Color(0.55, 0.25, 0.2, 0.92),
    BattleRoom.Close, SampleUI.TopLeft, 30)
end

--- Opens the room (once); the sample world it replaces is only put away.
function BattleRoom.Open(screen, answer)
  if BattleRoom.root ~= nil then return end
  BattleRoom.hidden = {}
  for _, name in ipairs(worldNames) do
    local go = E.GameObject.Find(name)
    if go ~= nil then
      go:SetActive(false)
      table.insert(BattleRoom.hidden, go)
    end
  end
  BattleRoom.root = Native.BattleRoomSample.Build()
  BattleRoom.screen, BattleRoom.answer = screen, answer
  setScreenButtons(screen, false)
  BattleRoom.back = backButton(screen)
  if answer ~= nil then
    -- Below the arena and light: the dark text would sit on the dark floor.
    local rt = answer.GameObject.Transform
    BattleRoom.answerPlace, BattleRoom.answerColour = rt.AnchoredPosition, answer.Color
    rt.AnchoredPosition = Native.Vector2(0, 90)
    answer.Color = Native.Color(0.95, 0.95, 0.9, 1)
    answer.TextValue = "战斗演示: 子弹穿透并反弹"
  end
end

--- Closes the room and brings the sample screen back as it was.
function BattleRoom.Close()
  if BattleRoom.root == nil then return end
  E.EngineObject.Destroy(BattleRoom.root)
  E.EngineObject.Destroy(BattleRoom.back)
  BattleRoom.root, BattleRoom.back = nil, nil
  for _, go in ipairs(BattleRoom.hidden) do go:SetActive(true) end
  BattleRoom.hidden = {}
  setScreenButtons(BattleRoom.screen, true)
  local answer = BattleRoom.answer
  if answer ~= nil then
    answer.GameObject.Transform.AnchoredPosition = BattleRoom.answerPlace
    answer.Color = BattleRoom.answerColour
    answer.TextValue = "点击按钮试试"
  end
  print("BattleRoom closed")
end
