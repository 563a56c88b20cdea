-- The sample's online play: connect to the server of the server list, take a guest token, log
-- in, enter the town and say hello; the server's echo of that line proves the road both ways.
local protocol = require("data/data_protocol")

local Online = class("Online")

local GUEST_TOKEN, LOGIN, ENTER_MAP, MOVE, CHAT = 1000, 1001, 1002, 1003, 1004
local TOKEN, LOGGED_IN, MAP_STATE, ARRIVED, MOVED, CHAT_LINE, LEFT, FAILED = 2000, 2001, 2002, 2003, 2004, 2005, 2006, 2009

function Online:Init(name)
  self.name = name or "hero"
  self.heard = false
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
    [MOVED] = self.OnMoved, [CHAT_LINE] = self.OnChat, [LEFT] = self.OnLeft, [FAILED] = self.OnFailed,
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
  print("online: connecting to " .. host .. ":" .. port)
  socket:CreatSocklet()
  socket:Connect(host, port)
end

function Online:OnConnected()
  self.socket:Send(GUEST_TOKEN, { name = self.name })
end

function Online:OnDisconnected()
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
  print("online: logged in as " .. data.name)
  self.socket:Send(ENTER_MAP, { map = "town", x = 5, y = 5 })
end

function Online:OnMap(data)
  print(string.format("online: on %s with %d others", data.map, #data.players))
  self.socket:Send(CHAT, { text = "hello from " .. self.name })
end

function Online:OnChat(data)
  print(string.format("online: [%s] %s", data.name, data.text))
  if data.id == self.id and not self.heard then
    self.heard = true
    print("online: chat came back: " .. data.text)
  end
end

function Online:OnArrived(data) print("online: " .. data.name .. " arrived") end

function Online:OnMoved(data) end

function Online:OnLeft(data) print("online: player " .. data.id .. " left") end

function Online:OnFailed(data) print("online: server says " .. data.message) end

-- A step toward (x, y), for the hero's walk.
function Online:Move(x, y)
  if self.id then self.socket:Send(MOVE, { x = x, y = y }) end
end
