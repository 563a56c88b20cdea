-- The game-server connection as the scripts see it: the shell reports connects and breaks here
-- and hands every received packet to CallHandlers with its command number. The one instance the
-- shell makes is Connection.Instance.
local Connection = class("Connection")

function Connection:Init()
  self.handlers = {}
  self.listeners = {}
  Connection.Instance = self
end

function Connection:On(command, handler)
  self.handlers[command] = handler
end

-- listener:OnConnected() and listener:OnDisconnected(), when it has them.
function Connection:Listen(listener)
  self.listeners[#self.listeners + 1] = listener
end

function Connection:Tell(event)
  for _, listener in ipairs(self.listeners) do
    if listener[event] then listener[event](listener) end
  end
end

function Connection:OnConnected()
  print("connected to the game server")
  self:Tell("OnConnected")
end

function Connection:OnDisconnected()
  print("the game server connection broke")
  self:Tell("OnDisconnected")
end

function Connection:CallHandlers(command)
  local handler = self.handlers[command]
  if handler then handler(connection_recv_data) end
end
