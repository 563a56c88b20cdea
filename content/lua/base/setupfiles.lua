-- Runs before every other script: the class helper the game's scripts share, then the marker
-- that tells the shell the installation is whole.

-- class(name) makes a global class table whose New(...) builds an instance and calls its Init.
function class(name)
  local cls = {}
  cls.__index = cls
  cls.New = function(...)
    local self = setmetatable({}, cls)
    if self.Init then self:Init(...) end
    return self
  end
  _G[name] = cls
  return cls
end

_SETUPFILE_IS_OK_ = true
