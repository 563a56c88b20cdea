-- The game-server connection as the scripts see it: the shell reports connects and breaks here
-- and hands every received packet to CallHandlers with its command number.
local Connection = class("Connection")

function Connection:Init()
  self.handlers = {}
end

function Connection:On(command, handler)
  self.handlers[command] = handler
end

function Connection:OnConnected()
  print("connected to the game server")
end

function Connection:OnDisconnected()
  print("the game server connection broke")
end

function Connection:CallHandlers(command)
  local handler = self.handlers[command]
  if handler then handler(connection_recv_data) end
end
