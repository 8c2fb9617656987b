-- Residents of the sample city. Two walkers go from building to building, walking one leg and running the
-- next; a patroller crosses the city with pauses; two couriers wait by the road, turning toward the
-- patroller: tap a building and a free courier carries an order box there, whose box then flies in; house
-- residents wander round their houses. The navigation surface rebuilds where a building was moved.
-- The city sample calls require("Samples.CityResidents").Populate(root, city) once the city runs.
local S = Native.CityResidentsSample
local V = Native.Vector3
local C = Native.Color

CityResidents = {}

local buildingIds = { 1, 2, 3, 4 }
local houseIds = { 1, 4 }

local function walker(root, name, at, colour, first, run)
  local r = S.Resident(root, name, at, colour)
  local index = first
  local function go()
    local b = S.Movable(root, buildingIds[index])
    if b == nil then return end
    if run then r:RunToMovable(2.6, b) else r:WalkToTransform(1.3, b.Transform, 0.4) end
  end
  r.onMoveEnd:AddListener(function()
    r:StopMove()
    index = index % #buildingIds + 1
    run = not run
    r:Invoke(go, 1.2)
  end)
  go()
  return r
end

local function courier(root, name, home)
  local c = { home = home, busy = false }
  local r = S.Resident(root, name, home, C(0.95, 0.8, 0.3, 1))
  c.resident = r
  r.onMoveEnd:AddListener(function()
    if c.target ~= nil then
      r:StopMove()
      r:OrderBoxFly(c.target)
      c.target = nil
    elseif c.returning then
      r:StopMove()
      c.returning = false
      c.busy = false
    end
  end)
  r.onOrderBoxFlyEnd:AddListener(function()
    c.returning = true
    r:RunToPosition(2.4, c.home, 0.3)
  end)
  return c
end

--- Adds the surface and the residents to the city under root; taps on buildings send a courier.
function CityResidents.Populate(root, city)
  S.AddSurface(root, 6)
  walker(root, "Walker1", V(-2, 0, 3.5), C(0.4, 0.55, 0.95, 1), 2, false)
  walker(root, "Walker2", V(3.5, 0, 2), C(0.85, 0.35, 0.6, 1), 4, true)

  local patroller = S.Resident(root, "Patroller", V(-5, 0, 0), C(0.6, 0.4, 0.85, 1))
  local ends = { V(5, 0, 0), V(-5, 0, 0) }
  local leg = 1
  patroller.onMoveEnd:AddListener(function()
    leg = 3 - leg
    patroller:PatrolToPosition(0.55, ends[leg], 0.4)
  end)
  patroller:PatrolToPosition(0.55, ends[leg], 0.4)

  local couriers = { courier(root, "Courier1", V(-1.5, 0, -3.5)), courier(root, "Courier2", V(1.5, 0, -3.5)) }
  for _, c in ipairs(couriers) do c.resident:StartAim(patroller.GameObject) end
  city.CityOperator.onClickMovable:AddListener(function(id)
    local b = S.Movable(root, id)
    if b == nil then return end
    for _, c in ipairs(couriers) do
      if not c.busy then
        c.busy = true
        c.target = b
        c.resident:OrderBoxReceive()
        c.resident:OrderTransferToMovable(2.4, b)
        return
      end
    end
  end)

  for _, id in ipairs(houseIds) do
    local house = S.Movable(root, id)
    for k = 1, 2 do
      local npc = S.HouseNpc(root, "HouseNpc" .. id .. "_" .. k, S.PointNear(house, 0.5), C(0.95, 0.95, 0.9, 1))
      local function wander() npc:MoveToPos(S.PointNear(house, 0.5), 0.7, 0.25) end
      npc.onMoveEnd:AddListener(function()
        npc:StopMove()
        npc:Invoke(wander, 1 + k)
      end)
      wander()
    end
  end
end

return CityResidents
