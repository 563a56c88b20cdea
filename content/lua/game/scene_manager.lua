-- Map events from the shell: map data loaded, clicks on the map and on units, touches.
local SceneManager = class("SceneManager")

-- Set by other scripts to hear of each map that becomes current: SceneManager.onLoaded = function(map) ... end
SceneManager.onLoaded = nil

function SceneManager:MapData_Loaded()
  local map = ctx.SceneManager.Map
  print("map loaded: " .. map.MapId .. " (" .. map.Name .. ", " .. map.Collumn .. "x" .. map.Row .. " cells)")
  if SceneManager.onLoaded then SceneManager.onLoaded(map) end
end

-- A click on the ground walks the hero there; a click on an NPC makes it speak.
function SceneManager:MapClick(x, y)
  if Town.Instance then Town.Instance:WalkTo(x, y) end
end
function SceneManager:ClickRoleObject(event, target) end
function SceneManager:ClickUnitObject(name)
  if Town.Instance then Town.Instance:Talk(name) end
end
function SceneManager:TouchSceneUnit(name) end
function SceneManager:TouchSceneUnitExit(name) end
