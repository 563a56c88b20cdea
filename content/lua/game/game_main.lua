-- The game's start-up class: the shell makes it when scene "Main" starts and hands it every
-- frame and every fixed step from then on.
local GameMain = class("GameMain")

local MEMORY_EVERY = 30    -- seconds of game time between two reports of the scripts' memory

function GameMain:Init()
  self.frames = 0
  self.fixedSteps = 0
  self.memoryLeft = MEMORY_EVERY
end

function GameMain:Start()
  print("GameMain started on a " .. REAL_SCREEN_WIDTH .. "x" .. REAL_SCREEN_HEIGHT .. " screen, client version " .. ClientVersion)
  print("news: " .. (ctx.hotswapLuaTxt ~= "" and ctx.hotswapLuaTxt or "(none)"))
  -- The second map arrives in the background while the player walks the first.
  local subpackages = CSSubpackageManager.GetInstance()
  if subpackages.NeedDownload then
    subpackages.completeEvent = function() print("all sub-packages are here") end
    subpackages:StartDownload()
  end
  if ctx.Editor then MapWalk.Run() end
  -- Online play: the game server of the server list.
  self.online = Online.New()
  SdkManager.Instance:Start(self.online)
  self.online:Start()
end

function GameMain:Update(deltaTime)
  self.frames = self.frames + 1
  SdkManager.Instance:Update(deltaTime)
  if Town.Instance then Town.Instance:Update(deltaTime) end
  if self.frames % 300 == 0 then
    print(string.format("GameMain: %d frames, %d fixed steps", self.frames, self.fixedSteps))
  end
  self.memoryLeft = self.memoryLeft - deltaTime
  if self.memoryLeft <= 0 then
    self.memoryLeft = MEMORY_EVERY
    print(string.format("GameMain: scripts hold %.0f KB", collectgarbage("count")))
  end
end

function GameMain:FixedUpdate()
  self.fixedSteps = self.fixedSteps + 1
end
