-- The sample's world: a map drawn from its art with the hero, its NPCs and the other players on
-- it. A click on the ground walks the hero along the path finder's route at a steady speed with
-- the camera behind; a click on an NPC makes it speak; the roof's cells turn the hero see-through;
-- the portal takes the hero to the harbour once the background sub-package has brought it, and
-- the harbour's portal takes it back.
local Town = class("Town")

Town.MAPS = {
  -- art: the picture's template, centred on (x, y), w by h world units, over the map's cells
  town = { id = 1001, art = { path = "Prefabs/Map/town.prefab", x = 1.55, y = 0.99, w = 3.2, h = 1.92 }, start = { x = 0.6, y = 0.95 } },
  -- the harbour's art is in its sub-package (content/assets/bundles.json puts its bundles in map2/)
  harbour = { id = 1002, art = { path = "Prefabs/Harbour/harbour.prefab", x = 1.55, y = 0.99, w = 3.2, h = 1.92 }, start = { x = 0.5, y = 0.5 } },
}
local SPEED = 0.8          -- world units a second
local CAMERA_SIZE = 0.6    -- half the visible height, in world units
local ASPECT = 16 / 9
local UNIT_SCALE = 0.5
local TOP_LEFT, CHAT_COLUMN = 0, 0.04
local BOARD_SECONDS = 20   -- the chat board empties after this long without news
local CHAT_LINES = 4
local NPCS = {
  { name = "npc_elder", x = 1.0, y = 1.2, line = "长老: 欢迎来到Vondari小镇！" },
  { name = "npc_smith", x = 2.9, y = 0.4, line = "铁匠: 港口就在传送门那边。" },
}
-- Each map's portal: where it stands and where it leads; the harbour only once its sub-package is in.
local PORTALS = {
  town = { x = 2.9, y = 1.7, to = "harbour", downloaded = true, line = "传送门: 前往港口" },
  harbour = { x = 0.2, y = 1.7, to = "town", line = "传送门: 返回小镇" },
}
local PORTAL_RADIUS, PORTAL_EFFECT = 0.2, "Prefabs/Effect/click.prefab"

function Town:Init(online)
  self.online = online
  self.others = {}
  self.lines = {}
  self.route = nil
  Town.Instance = self
end

-- Enters the named map; the hero stands on it once its data and art are in.
function Town:Enter(mapName)
  local map = Town.MAPS[mapName]
  self.mapName = mapName
  SceneManager.onLoaded = function(loaded)
    if loaded.MapId == map.id then
      SceneManager.onLoaded = nil
      self:Build(map)
    end
  end
  ctx.SceneManager:EnterScene(map.id)
end

-- The launch pictures the loading page stood on; the world is drawn in their place.
local LAUNCH_PICTURES = { "LoadingBg", "LoginBg", "Logo", "LodingModel1", "LodingModel2", "LodingModel3" }

function Town:Build(map)
  self:Clear()
  local page = ctx.LoadingPage
  if page then page:Hide() end
  for _, name in ipairs(LAUNCH_PICTURES) do
    local go = ctx.World:Find(name)
    if go then go:SetActive(false) end
  end
  self:SetUpCameras()
  if not map.art then
    self:Populate(map)
    return
  end
  local art = map.art
  AssetManager.GetGameObject(art.path, 0, function(go)
    if go then
      go.Transform.Position = { x = art.x, y = art.y, z = 1 }
      self.art = go
    else
      print("town: no art " .. art.path)
    end
    self:Populate(map)
  end)
end

-- The world camera draws the map and its units, the UI camera the views over them without
-- clearing what is below.
local UI_LAYER_BIT, CLEAR_DEPTH = 32, 2

function Town:SetUpCameras()
  local world = ctx.World:Find("MainCamera")
  if world then
    local camera = world:GetComponent("Camera")
    camera.OrthographicSize = CAMERA_SIZE
    camera.CullingMask = -1 - UI_LAYER_BIT
  end
  local ui = ctx.World:Find("UICamera")
  if ui then ui:GetComponent("Camera").ClearFlags = CLEAR_DEPTH end
end

-- The units on a map whose art is up: the hero last, so a hero standing means a whole map.
function Town:Populate(map)
  self.chatBoard = ctx.World:CreateObject("ChatBoard")
  self.chatText = self.chatBoard:AddComponent("TextMesh")
  self.chatText.CharacterSize = 0.02
  self.chatText.FontSize = 18
  self.chatText.SortingOrder = 50
  self.chatText.Anchor = TOP_LEFT
  local portal = PORTALS[self.mapName]
  if portal then
    AssetManager.GetGameObject(PORTAL_EFFECT, 0, function(go)
      if not go then return end
      go.Transform.Position = { x = portal.x, y = portal.y, z = 0.5 }
      self.objects[#self.objects + 1] = go
    end)
  end
  if self.mapName == "town" then
    for _, npc in ipairs(NPCS) do
      self:Spawn(npc.name, "Prefabs/Unit/npc.prefab", npc.x, npc.y, function(go) self:Label(go, npc.line:match("^(.-):")) end)
    end
  end
  self:Spawn("hero", "Prefabs/Unit/hero.prefab", map.start.x, map.start.y, function(go, unit)
    self.hero = { go = go, unit = unit, x = map.start.x, y = map.start.y }
    unit.DontSelect = true
    self:Label(go, self.online and self.online.name or "hero")
    self:FollowCamera()
    print(string.format("town: the hero stands on %s at (%.2f, %.2f)", self.mapName, map.start.x, map.start.y))
    if self.online then self.online:Enter(self.mapName, map.start.x, map.start.y) end
  end)
end

-- Destroys what the last map put up, when moving on to another.
function Town:Clear()
  for _, go in ipairs(self.objects or {}) do ctx.World:Destroy(go) end
  if self.art then ctx.World:Destroy(self.art) end
  if self.chatBoard then ctx.World:Destroy(self.chatBoard) end
  self.objects, self.art, self.chatBoard, self.hero, self.route = {}, nil, nil, nil, nil
  -- the next map's server news names the players there afresh
  self.others = {}
end

-- A unit from a template at (x, y); done(go, unit) once it is there.
function Town:Spawn(name, template, x, y, done)
  AssetManager.GetGameObject(template, 0, function(go)
    if not go then
      print("town: no template " .. template)
      return
    end
    go.Name = name
    go.Transform.Position = { x = x, y = y, z = 0 }
    go.Transform.LocalScale = { x = UNIT_SCALE, y = UNIT_SCALE, z = 1 }
    local unit = go:AddComponent("UnitController")
    unit.tpose = go.Transform
    self.objects[#self.objects + 1] = go
    if done then done(go, unit) end
  end)
end

-- A small name over a unit's head.
function Town:Label(go, text)
  local label = ctx.World:CreateObject(go.Name .. "_label")
  label.Transform:SetParent(go.Transform, false)
  label.Transform.LocalPosition = { x = 0, y = 0.32, z = -0.5 }
  local mesh = label:AddComponent("TextMesh")
  mesh.Text = text
  mesh.CharacterSize = 0.04
  mesh.FontSize = 16
  mesh.SortingOrder = 40
  return mesh
end

-- A click on the ground: the hero walks there along the route around what blocks it.
function Town:WalkTo(x, y)
  if not self.hero then return end
  local points = ctx.SceneManager.PathFinder:MoveTo(self.hero.unit, x, y, 0)
  if points == nil or #points == 0 then
    print(string.format("town: no way to (%.2f, %.2f)", x, y))
    return
  end
  self.route = points
  self.step = 1
  print(string.format("town: walking to (%.2f, %.2f) by %d points", x, y, #points))
end

function Town:Update(dt)
  if self.hero then self:Walk(dt) end
  for _, other in pairs(self.others) do self:WalkOther(other, dt) end
  self:ExpireTalk(dt)
end

-- Moves the hero SPEED * dt along the route, reports its position, and checks roof and portal.
function Town:Walk(dt)
  local route = self.route
  if not route then return end
  local hero = self.hero
  local left = SPEED * dt
  while left > 0 and self.step <= #route do
    local p = route[self.step]
    local dx, dy = p.X - hero.x, p.Y - hero.y
    local d = math.sqrt(dx * dx + dy * dy)
    if d <= left then
      hero.x, hero.y = p.X, p.Y
      left = left - d
      self.step = self.step + 1
    else
      hero.x, hero.y = hero.x + dx / d * left, hero.y + dy / d * left
      left = 0
    end
  end
  hero.go.Transform.Position = { x = hero.x, y = hero.y, z = 0 }
  hero.unit:UpdateAlpha(false, hero.x, hero.y)
  self:FollowCamera()
  print(string.format("town: hero at (%.2f, %.2f) opacity %.1f", hero.x, hero.y, hero.unit.Alpha))
  if self.online then self.online:Move(hero.x, hero.y) end
  if self.step > #route then
    self.route = nil
    print(string.format("town: the hero arrived at (%.2f, %.2f)", hero.x, hero.y))
    SdkManager.Instance:OnHeroWalked()
    self:CheckPortal()
  end
end

-- The camera keeps the hero in the middle, but never looks past the map's edges.
local function clamp(v, low, high)
  if low > high then return (low + high) / 2 end
  return math.max(low, math.min(high, v))
end

function Town:FollowCamera()
  local camera = ctx.World:Find("MainCamera")
  if not camera then return end
  local halfW, halfH = CAMERA_SIZE * ASPECT, CAMERA_SIZE
  local art = Town.MAPS[self.mapName].art or { x = self.hero.x, y = self.hero.y, w = 0, h = 0 }
  local left, bottom = art.x - art.w / 2, art.y - art.h / 2
  local right, top = art.x + art.w / 2, art.y + art.h / 2
  local x = clamp(self.hero.x, left + halfW, right - halfW)
  local y = clamp(self.hero.y, bottom + halfH, top - halfH)
  camera.Transform.Position = { x = x, y = y, z = -10 }
  self.view = { x = x, y = y }
  if self.chatBoard then
    self.chatBoard.Transform.Position = { x = x - halfW + CHAT_COLUMN, y = y + halfH - CHAT_COLUMN, z = -1 }
  end
end

-- The hero stopped on the map's portal: off to the map it leads to (the harbour only once its
-- sub-package is in).
function Town:CheckPortal()
  local portal = PORTALS[self.mapName]
  if not portal then return end
  local dx, dy = self.hero.x - portal.x, self.hero.y - portal.y
  if dx * dx + dy * dy > PORTAL_RADIUS * PORTAL_RADIUS then return end
  if portal.downloaded and CSSubpackageManager.GetInstance().NeedDownload then
    self:Say("传送门: 港口还在下载中，请稍候…")
    return
  end
  self:Say(portal.line)
  self:Enter(portal.to)
end

-- An NPC clicked: it says its line over its head for a few seconds.
function Town:Talk(name)
  for _, npc in ipairs(NPCS) do
    if npc.name == name then
      print("town: " .. npc.line)
      self:Say(npc.line)
      return true
    end
  end
  return false
end

-- A line on the chat board: the newest few, under the hero's view.
function Town:Say(text)
  self.lines[#self.lines + 1] = text
  while #self.lines > CHAT_LINES do table.remove(self.lines, 1) end
  self.talkLeft = BOARD_SECONDS
  if self.chatText then self.chatText.Text = table.concat(self.lines, "\n") end
end

-- Lines fade from the board after a while without news.
function Town:ExpireTalk(dt)
  if not self.talkLeft then return end
  self.talkLeft = self.talkLeft - dt
  if self.talkLeft > 0 then return end
  self.talkLeft = nil
  self.lines = {}
  if self.chatText then self.chatText.Text = "" end
end

-- Other players, as the game server tells of them. Positions cross in hundredths of a unit.
function Town:OtherArrived(id, name, x, y)
  if self.others[id] and self.others[id].go then return end
  local other = { id = id, name = name, x = x / 100, y = y / 100 }
  other.tx, other.ty = other.x, other.y
  self.others[id] = other
  print(string.format("town: %s is here at (%.2f, %.2f)", name, other.x, other.y))
  self:Spawn("player_" .. id, "Prefabs/Unit/hero.prefab", other.x, other.y, function(go, unit)
    if self.others[id] ~= other then
      ctx.World:Destroy(go)
      return
    end
    other.go = go
    unit.DontSelect = true
    self:Label(go, name)
  end)
end

function Town:OtherMoved(id, x, y)
  local other = self.others[id]
  if not other then return end
  other.tx, other.ty = x / 100, y / 100
  if not other.walked then
    other.walked = true
    print("town: " .. other.name .. " walks")
  end
end

function Town:OtherLeft(id)
  local other = self.others[id]
  if not other then return end
  self.others[id] = nil
  if other.go then ctx.World:Destroy(other.go) end
  print("town: " .. other.name .. " left")
end

function Town:WalkOther(other, dt)
  local dx, dy = other.tx - other.x, other.ty - other.y
  local d = math.sqrt(dx * dx + dy * dy)
  if d < 0.0001 then return end
  local step = math.min(d, SPEED * dt * 1.2)
  other.x, other.y = other.x + dx / d * step, other.y + dy / d * step
  if other.go then other.go.Transform.Position = { x = other.x, y = other.y, z = 0 } end
end
