-- Map events from the shell: map data loaded, clicks on the map and on units, touches.
local SceneManager = class("SceneManager")

function SceneManager:MapData_Loaded(mapId) print("map loaded: " .. tostring(mapId)) end
function SceneManager:MapClick(x, y) end
function SceneManager:ClickRoleObject(id) end
function SceneManager:ClickUnitObject(id) end
function SceneManager:TouchSceneUnit(id) end
function SceneManager:TouchSceneUnitExit(id) end
