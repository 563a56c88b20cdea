-- In editor mode the game starts by entering the town, standing a walker on the road below the
-- upper house and printing the route the shell finds around the house to a spot under its roof,
-- then, once the walker has started, its opacity there.
MapWalk = {}

local TOWN = 1001

local function show(points)
  local out = {}
  for i, p in ipairs(points) do out[i] = string.format("(%.2f, %.2f)", p.X, p.Y) end
  return table.concat(out, " ")
end

function MapWalk.Run()
  SceneManager.onLoaded = function(map)
    if map.MapId ~= TOWN then return end
    SceneManager.onLoaded = nil
    local walker = ctx.World:CreateObject("walker")
    local unit = walker:AddComponent("UnitController")
    walker.Transform.Position = { x = 2.4, y = 1.0, z = 0 }
    local tx, ty = 2.4, 1.7
    local points = ctx.SceneManager.PathFinder:MoveTo(unit, tx, ty, 0)
    if points == nil then
      print("walk: the town refused the target")
      return
    end
    print("walk: " .. #points .. " points: " .. show(points))
    ctx:InvokeNextFrame(function()
      unit:UpdateAlpha(false, tx, ty)
      print(string.format("walk: opacity under the roof %.1f", unit.Alpha))
    end)
  end
  ctx.SceneManager:EnterScene(TOWN)
end
