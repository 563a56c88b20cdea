-- The sample's online play: connect to the server of the server list and log in, with the login
-- service's token when the app offers the game's services (the login view), else with a guest
-- token; then the town is entered, and the other players on the map, their walks and everyone's
-- chat lines go to the town. A guest says hello; the server's echo of that line proves the road.
local protocol = require("data/data_protocol")

local Online = class("Online")

local GUEST_TOKEN, LOGIN, ENTER_MAP, MOVE, CHAT, PING = 1000, 1001, 1002, 1003, 1004, 1005
local TOKEN, LOGGED_IN, MAP_STATE, ARRIVED, MOVED, CHAT_LINE, LEFT, PONG, MOVES, FAILED = 2000, 2001, 2002, 2003, 2004, 2005, 2006, 2007, 2008, 2009

-- The connection breaks when the server has said nothing for a long while (the login view can
-- stay up for minutes): a ping now and then keeps it talking.
local PING_SECONDS = 20

function Online:Init(name)
  self.name = name or "hero"
  self.heard = false
  self.lastX, self.lastY = nil, nil
end

-- The login service's token, from the login view: used as soon as the connection is up.
function Online:LoginWith(token)
  self.serviceToken = token
  if self.connected then self.socket:Send(LOGIN, { token = token })
  elseif self.host and not self.connecting then self:Connect() end
end

function Online:Connect()
  print("online: connecting to " .. self.host .. ":" .. self.port)
  self.connecting = true
  self.socket:CreatSocklet()
  self.socket:Connect(self.host, self.port)
end

-- One round of pings per connection: a round left from an earlier connection stops by itself.
function Online:PingLater(link)
  ctx.LoaderManager:InvokeDelay(function()
    if not self.connected or link ~= self.link then return end
    self.socket:Send(PING, { stamp = math.floor(os.clock() * 1000) % 4294967296 })
    self:PingLater(link)
  end, PING_SECONDS)
end

-- host and port of a server list address such as "http://127.0.0.1:8420/serverlist.json"
local function Address(url)
  local host, port = string.match(url or "", "^https?://([^/:]+):(%d+)")
  return host, tonumber(port)
end

function Online:Start()
  local connection = Connection.Instance
  local socket = ctx.Socket
  if not connection or not socket then
    print("online: no connection object")
    return
  end
  self.socket = socket
  socket:LoadProtocalMatedata(protocol.recv, protocol.send)
  local handlers = {
    [TOKEN] = self.OnToken, [LOGGED_IN] = self.OnLoggedIn, [MAP_STATE] = self.OnMap, [ARRIVED] = self.OnArrived,
    [MOVED] = self.OnMoved, [CHAT_LINE] = self.OnChat, [LEFT] = self.OnLeft, [MOVES] = self.OnMoves,
    [FAILED] = self.OnFailed, [PONG] = function() end,
  }
  for command, handler in pairs(handlers) do
    socket:AddHandler(command, "Online")
    connection:On(command, function(data) handler(self, data) end)
  end
  connection:Listen(self)
  local host, port = Address(ctx.ServerListPath)
  if not host then
    print("online: no game server in the server list address " .. tostring(ctx.ServerListPath))
    return
  end
  self.host, self.port = host, port
  self:Connect()
end

function Online:OnConnected()
  self.connected, self.connecting = true, false
  self.link = (self.link or 0) + 1
  self:PingLater(self.link)
  if self.serviceToken then self.socket:Send(LOGIN, { token = self.serviceToken })
  elseif not self.useServices then self.socket:Send(GUEST_TOKEN, { name = self.name }) end
end

function Online:OnDisconnected()
  self.connected, self.connecting = false, false
  print("online: offline")
end

function Online:OnToken(data)
  self.socket:Send(LOGIN, { token = data.token })
end

function Online:OnLoggedIn(data)
  if data.ok ~= 1 then
    print("online: login refused: " .. data.message)
    return
  end
  self.id = data.id
  self.name = data.name
  print("online: logged in as " .. data.name)
  Town.New(self):Enter("town")
end

-- The hero stands on a map: the server puts it there, in hundredths of a unit.
function Online:Enter(map, x, y)
  self.lastX, self.lastY = math.floor(x * 100 + 0.5), math.floor(y * 100 + 0.5)
  self.socket:Send(ENTER_MAP, { map = map, x = self.lastX, y = self.lastY })
end

function Online:OnMap(data)
  print(string.format("online: on %s with %d others", data.map, #data.players))
  for _, p in ipairs(data.players) do
    if p.id ~= self.id then Town.Instance:OtherArrived(p.id, p.name, p.x, p.y) end
  end
  if not self.useServices then self:Chat("hello from " .. self.name) end
end

function Online:Chat(text)
  if self.id and text ~= "" then self.socket:Send(CHAT, { text = text }) end
end

function Online:OnChat(data)
  print(string.format("online: [%s] %s", data.name, data.text))
  if Town.Instance then Town.Instance:Say(data.name .. ": " .. data.text) end
  if data.id == self.id and not self.heard then
    self.heard = true
    print("online: chat came back: " .. data.text)
  end
end

function Online:OnArrived(data)
  print("online: " .. data.name .. " arrived")
  if Town.Instance and data.id ~= self.id then Town.Instance:OtherArrived(data.id, data.name, data.x, data.y) end
end

function Online:OnMoved(data)
  if Town.Instance then Town.Instance:OtherMoved(data.id, data.x, data.y) end
end

-- The server's moves come a batch to a packet: a busy map's news keeps up with the frames.
function Online:OnMoves(data)
  if not Town.Instance then return end
  for _, m in ipairs(data.moves) do Town.Instance:OtherMoved(m.id, m.x, m.y) end
end

function Online:OnLeft(data)
  print("online: player " .. data.id .. " left")
  if Town.Instance then Town.Instance:OtherLeft(data.id) end
end

function Online:OnFailed(data) print("online: server says " .. data.message) end

-- The hero's position as it walks, sent when it changes by a hundredth of a unit.
function Online:Move(x, y)
  if not self.id then return end
  local cx, cy = math.floor(x * 100 + 0.5), math.floor(y * 100 + 0.5)
  if cx == self.lastX and cy == self.lastY then return end
  self.lastX, self.lastY = cx, cy
  self.socket:Send(MOVE, { x = cx, y = cy })
end
