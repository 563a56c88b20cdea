-- The wire protocol's schema: command numbers and field lists, read by the codec and by the
-- sample game server alike. "recv" is what the server sends, "send" what the client sends.
local move = {
  { name = "id", type = "uint32" },
  { name = "x", type = "int16" },
  { name = "y", type = "int16" },
}
local player = {
  { name = "id", type = "uint32" },
  { name = "name", type = "string" },
  { name = "x", type = "int16" },
  { name = "y", type = "int16" },
}

return {
  recv = {
    [2000] = { { name = "token", type = "string" } },
    [2001] = {
      { name = "ok", type = "uint8" },
      { name = "id", type = "uint32" },
      { name = "name", type = "string" },
      { name = "message", type = "string" },
    },
    [2002] = {
      { name = "map", type = "string" },
      { name = "players", type = "array", fields = player },
    },
    [2003] = player,
    [2004] = move,
    [2005] = {
      { name = "id", type = "uint32" },
      { name = "name", type = "string" },
      { name = "text", type = "string" },
    },
    [2006] = { { name = "id", type = "uint32" } },
    [2007] = { { name = "stamp", type = "uint32" } },
    -- the moves of one batch, for everyone but the receiver (2004, one move, is no longer sent)
    [2008] = { { name = "moves", type = "array", fields = move } },
    [2009] = { { name = "message", type = "string" } },
  },
  send = {
    [1000] = { { name = "name", type = "string" } },
    [1001] = { { name = "token", type = "string" } },
    [1002] = {
      { name = "map", type = "string" },
      { name = "x", type = "int16" },
      { name = "y", type = "int16" },
    },
    [1003] = {
      { name = "x", type = "int16" },
      { name = "y", type = "int16" },
    },
    [1004] = { { name = "text", type = "string" } },
    [1005] = { { name = "stamp", type = "uint32" } },
  },
}
