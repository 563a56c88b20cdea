-- Run once on every new state, before any script. Receives the error marker (a light userdata),
-- the print sink, the module-loader callback, the __gc callback and the time guard's question, all
-- raw C functions, and the number of instructions between two looks at the time guard.
-- Returns the helpers the C# side calls through references.
local marker, sink, rawloader, gc, overrun, guardcount = ...

local type, error, select, tostring, rawget, rawset, setmetatable, pairs =
  type, error, select, tostring, rawget, rawset, setmetatable, pairs
local concat, gsub, sub, byte, find, gmatch = table.concat, string.gsub, string.sub, string.byte, string.find, string.gmatch
local traceback, getinfo, sethook = debug.traceback, debug.getinfo, debug.sethook
local baseload, baseloadfile = load, loadfile
local H = {}

-- Error handler for every protected call from C#: the message and the Lua stack.
function H.traceback(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

-- A callback into C# returns the marker and a message instead of raising (it cannot raise).
local function check(a, ...)
  if a == marker then error((...), 2) end
  return a, ...
end
local function wrap(f)
  return function(...) return check(f(...)) end
end
H.wrap = wrap
-- The generated members return one value, or the marker and a message: a wrapper without varargs results.
local function wrap1(f)
  return function(...)
    local a, b = f(...)
    if a == marker then error(b, 2) end
    return a
  end
end

-- Text mode only: precompiled bytecode can break the VM's memory safety.
local function refuse(name)
  return nil, "refused a precompiled (bytecode) chunk " .. tostring(name or "(unnamed)") .. ": only Lua source text is loaded"
end
local function textload(chunk, name, _, env)
  if type(chunk) == "string" and byte(chunk, 1) == 27 then return refuse(name) end
  local f, err = baseload(chunk, name, "t")
  if f and env ~= nil then setfenv(f, env) end
  return f, err
end
local function textloadfile(path)
  return baseloadfile(path, "t")
end
load = textload
loadstring = function(s, name) return textload(s, name) end
-- Scripts are downloaded content: they read no files by path. Modules come through require.
loadfile, dofile = nil, nil
H.textload = textload

print = function(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  local a, msg = sink(concat(parts, "\t"))
  if a == marker then error(msg, 2) end
end

-- Modules: the shell's loader first, then Lua files on package.path (text mode); no C modules.
local loaders = package.loaders
local function shell_searcher(name)
  local bytes, path = rawloader(name)
  if bytes == marker then error(path, 0) end
  if bytes == nil then return "\n\tno module '" .. name .. "' from the shell's loader" end
  local f, err = textload(bytes, "@" .. ((path ~= nil and path ~= "") and path or name))
  if not f then error(err, 0) end
  return f
end
local function file_searcher(name)
  local path, err = package.searchpath(name, package.path)
  if not path then return err end
  local f, lerr = textloadfile(path)
  if not f then error(lerr, 0) end
  return f
end
for i = #loaders, 2, -1 do loaders[i] = nil end
loaders[2] = shell_searcher
loaders[3] = file_searcher

-- A module name is a relative name inside the script folders: no "..", no root, no drive, no
-- backslash, no control character (NUL included).
local function module_problem(name)
  if type(name) ~= "string" then return "it is not a string" end
  if name == "" then return "it is empty" end
  if find(name, "..", 1, true) then return "it contains '..'" end
  if find(name, "%c") then return "it contains a control character" end
  if find(name, "\\", 1, true) then return "it contains a backslash" end
  if byte(name, 1) == 47 then return "it is absolute" end
  if find(name, "^%a:") then return "it starts with a drive" end
  return nil
end
local baserequire = require
require = function(name)
  local problem = module_problem(name)
  if problem then
    error("refused module name '" .. gsub(tostring(name), "%c", "?") .. "': " .. problem, 2)
  end
  return baserequire(name)
end

-- What the scripts may not reach (see src/Vondari.Lua/README.md).
package.loaded.ffi, package.preload.ffi, _G.ffi = nil, nil, nil
package.loaded["jit.util"], package.preload["jit.util"] = nil, nil
package.loaded["jit.profile"], package.preload["jit.profile"] = nil, nil
package.loadlib, package.cpath = nil, ""
package.loaded.io, _G.io = nil, nil
local os = _G.os
local safeos = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
_G.os, package.loaded.os = safeos, safeos
local safedebug = { traceback = traceback, getinfo = getinfo }
_G.debug, package.loaded.debug = safedebug, safedebug

-- The time guard: every so many instructions the count hook asks whether the call from C# has run
-- too long, and if so ends it with an error naming the script and line that were running. The error
-- is raised here, in Lua, never inside a C# frame. Scripts cannot reach sethook to take it away.
-- Compiled traces never look at hooks (a compiled endless loop would run on for ever), so a
-- guarded state runs in the interpreter, as on platforms without a JIT, and scripts cannot turn
-- the compiler back on.
-- Once a call has overrun, the hook looks at every instruction, so a script that catches the error
-- with pcall meets it again at its very next instruction, until the error reaches the shell; the
-- first look within the next call sets the slow pace back.
local hurried = false
local function guard()
  local info = getinfo(2, "Sl")
  -- this chunk's own helpers (the error handler, the callback stubs) always run to their end, so
  -- an error keeps its traceback and the first message, which names the script's line
  if info and info.source == "=vondari.bootstrap" then return end
  local reason = overrun()
  if reason then
    if not hurried then
      hurried = true
      sethook(guard, "", 1)
    end
    local where = info and (info.short_src .. ":" .. tostring(info.currentline or "?") .. ": ") or ""
    error(where .. reason, 0)
  elseif hurried then
    hurried = false
    sethook(guard, "", guardcount)
  end
end
if guardcount > 0 then
  jit.off()
  jit.flush()
  jit.on = nil
  sethook(guard, "", guardcount)
end

-- Dotted global paths ("package.path"): absent values read as nil; writes create the tables on the way.
function H.getpath(path)
  local v = _G
  for part in gmatch(path, "[^%.]+") do
    if type(v) ~= "table" and type(v) ~= "userdata" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end
function H.setpath(path, value)
  local t, last = _G, nil
  for part in gmatch(path, "[^%.]+") do
    if last ~= nil then
      local nxt = t[last]
      if nxt == nil then nxt = {}; t[last] = nxt end
      t = nxt
    end
    last = part
  end
  t[last] = value
end
function H.get(t, k) return t[k] end
function H.set(t, k, v) t[k] = v end

-- One exported type: a metatable for its objects and a global class table for its static side.
function H.define(name, methods, getters, setters, smethods, sgetters, ssetters)
  -- methods are handed out as functions, so they carry their stub; getters and setters are
  -- called here, and the marker is checked inline (one Lua call fewer per property access)
  for k, f in pairs(methods) do methods[k] = wrap1(f) end
  for k, f in pairs(smethods) do smethods[k] = wrap1(f) end
  local mt = {}
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local v, e = g(self)
      if v == marker then error(e, 2) end
      return v
    end
    if setters[k] ~= nil then error(name .. "." .. tostring(k) .. " can only be assigned, not read", 2) end
    error(name .. " has no member '" .. tostring(k) .. "'", 2)
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      local a, e = s(self, v)
      if a == marker then error(e, 2) end
      return
    end
    if getters[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
    error(name .. " has no assignable member '" .. tostring(k) .. "'", 2)
  end
  mt.__tostring = function(self) return name end
  mt.__gc = gc
  mt.__metatable = name
  local class = setmetatable({}, {
    __index = function(_, k)
      local m = smethods[k]
      if m ~= nil then return m end
      local g = sgetters[k]
      if g ~= nil then
        local v, e = g()
        if v == marker then error(e, 2) end
        return v
      end
      if ssetters[k] ~= nil then error(name .. "." .. tostring(k) .. " can only be assigned, not read", 2) end
      error(name .. " has no static member '" .. tostring(k) .. "'", 2)
    end,
    __newindex = function(_, k, v)
      local s = ssetters[k]
      if s ~= nil then
        local a, e = s(v)
        if a == marker then error(e, 2) end
        return
      end
      if sgetters[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
      error(name .. " has no assignable static member '" .. tostring(k) .. "'", 2)
    end,
    __tostring = function() return "class " .. name end,
    __metatable = name,
  })
  return mt, class
end

return H
