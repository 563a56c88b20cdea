-- Map events from the shell: map data loaded, clicks on the map and on units, touches.
local SceneManager = class("SceneManager")

-- Set by other scripts to hear of each map that becomes current: SceneManager.onLoaded = function(map) ... end
SceneManager.onLoaded = nil

function SceneManager:MapData_Loaded()
  local map = ctx.SceneManager.Map
  print("map loaded: " .. map.MapId .. " (" .. map.Name .. ", " .. map.Collumn .. "x" .. map.Row .. " cells)")
  if SceneManager.onLoaded then SceneManager.onLoaded(map) end
end

function SceneManager:MapClick(x, y) end
function SceneManager:ClickRoleObject(event, target) end
function SceneManager:ClickUnitObject(name) end
function SceneManager:TouchSceneUnit(name) end
function SceneManager:TouchSceneUnitExit(name) end
