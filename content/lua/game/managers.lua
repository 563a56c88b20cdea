-- The Instance objects the shell calls by name: idle dimming, button sounds, the platform SDK,
-- the exit dialog and the login screen.
SleepManager = { Instance = { SleepLight = 30 } }
function SleepManager.Instance:OnWakeUp() end
function SleepManager.Instance:OnSleep() end
function SleepManager.Instance:OnPause() print("game paused") end
function SleepManager.Instance:OnResume() print("game resumed") end

-- Button sounds: a short generated click, played by one source kept across scenes.
SoundManager = { Instance = {} }
function SoundManager.Instance:Play(soundId)
  if not self.source then
    local go = ctx.World:CreateObject("ButtonSounds")
    ctx.World:DontDestroyOnLoad(go)
    self.source = go:AddComponent("AudioSource")
    self.click = AudioClip.CreateTone("click", 880, 0.05, 22050)
  end
  self.source:PlayOneShot(self.click, 0.6)
end

-- The voice SDK account of the sample game; the game services are set up with the same key.
VoiceAccount = { AppId = "1400000001", Key = "vondari-sample-voice-key" }

-- The platform SDK: when the app offers the game's services, the sample logs in through the
-- login view, and that login's token is the game server's login. The input dialog is the chat
-- line: each line goes to everyone on the map, and the first also goes along as a voice message
-- (record, upload, download, play).
SdkManager = { Instance = {} }

function SdkManager.Instance:Start(online)
  self.online = online
  if Utils.SdkCallFunc("services", "") == "" then return end
  if online then online.useServices = true end
  self.adr = ctx.World:Find("GameAdr"):GetComponent("GameAdr")
  self.adr:ShowLoginView()
  print("sdk: login view up")
end

function SdkManager.Instance:OnloginOnFinishNew(token, gid, pid)
  print("logged in as " .. tostring(gid) .. " with a token of " .. #token .. " characters")
  self.gid = gid
  if self.online then self.online:LoginWith(token) end
  self:AskChatLine()
end

function SdkManager.Instance:AskChatLine()
  if not self.adr then return end
  self.chatClosed = false
  -- along the window's bottom (the view's coordinates: 1280 x 720, from the top left)
  self.adr:ShowInputDialog(1, 0, 40, 650, 24, 0, 520, "")
  print("sdk: input dialog up")
end

-- Enter sends the line (actionType "0") and opens the chat line again; back closes it until the
-- hero's next walk, so a second Escape reaches the exit confirmation.
function SdkManager.Instance:OnInputDialogClose(fromId, actionType, text)
  print("input dialog closed: " .. fromId .. " " .. actionType .. " " .. text)
  if actionType ~= "0" then
    self.chatClosed = true
    return
  end
  if self:Command(text) then
    -- a command, not a chat line
  elseif self.online then
    self.online:Chat(text)
  end
  if not self.voice then self:StartVoiceMessage() end
  if self.online and self.online.id then self:AskChatLine() end
end

-- Two chat commands reach the platform: "/pay" opens the payment view for a sample order and
-- "/photo" keeps a capture of the screen. Anything else is a chat line.
function SdkManager.Instance:Command(text)
  if text == "/pay" then
    self.adr:ShowChargeView({
      amount = 6, productId = "gems_60", productName = "60 宝石", callbackURL = "", callbackInfo = "sample",
      des = "60 宝石", chargeMount = "1", serverId = "1", serverName = "Vondari", roleName = tostring(self.gid),
      roleId = tostring(self.gid), rate = "10", roleLevel = "1", sociaty = "", lastMoney = "0", vipLevel = "0",
    })
    print("sdk: payment view up")
    return true
  elseif text == "/photo" then
    self.adr:CaptureCamera()
    print("sdk: capture asked")
    return true
  end
  return false
end

function SdkManager.Instance:OnShowLoginViewOnRelogin() end

-- The hero walked somewhere: a chat line closed with back comes up again.
function SdkManager.Instance:OnHeroWalked()
  if self.chatClosed and self.online and self.online.id then self:AskChatLine() end
end

function SdkManager.Instance:StartVoiceMessage()
  local zar = ZarApi.New()
  self.voice = zar
  zar:Init(VoiceAccount.AppId, self.gid or "guest", VoiceAccount.Key, function(event, data, extra)
    print("voice: " .. event .. "|" .. data .. "|" .. extra)
    if extra ~= "" then return end
    if event == "record" then zar:Upload()
    elseif event == "upload" then zar:Download()
    elseif event == "download" then zar:Play()
    elseif event == "play" then print("voice message done") end
  end)
  print("voice: recording " .. zar:BeginRecord())
  self.recordLeft = 1.5
end

-- Ends the voice message's recording after a second and a half of frames.
function SdkManager.Instance:Update(deltaTime)
  if not self.recordLeft then return end
  self.recordLeft = self.recordLeft - deltaTime
  if self.recordLeft <= 0 then
    self.recordLeft = nil
    self.voice:EndRecord()
  end
end

-- The exit confirmation, for the back button or Escape: a dialog over the game from its template,
-- under the root canvas. "退出游戏" quits the game; "返回游戏", or the back button again, closes it.
ExitConfirmManager = { Instance = {} }
local EXIT_WINDOW = "Prefabs/UI/exit_confirm.prefab"

function ExitConfirmManager.Instance:OpenWindow()
  if self.window then
    self:Close()
    return
  end
  if self.opening then return end
  self.opening = true
  AssetManager.GetGameObject(EXIT_WINDOW, 0, function(go)
    self.opening = false
    if not go then
      print("exit confirmation: no window " .. EXIT_WINDOW)
      return
    end
    go.Transform:SetParent(ctx.CanvasContainer.Transform, false)
    self.window = go
    self:OnClick("Panel/ConfirmButton", function() self:Confirm() end)
    self:OnClick("Panel/CancelButton", function() self:Close() end)
    print("exit confirmation up")
  end)
end

function ExitConfirmManager.Instance:OnClick(path, action)
  self.window.Transform:Find(path).GameObject:GetComponent("CustomButton").onClick:AddListener(action)
end

-- Back to the game: the dialog goes, and its template's bundles with it.
function ExitConfirmManager.Instance:Close()
  if not self.window then return end
  ctx.World:Destroy(self.window)
  self.window = nil
  print("exit confirmation closed")
end

function ExitConfirmManager.Instance:Confirm()
  print("exit confirmation: leaving the game")
  self:Close()
  ctx.World:Find("GameAdr"):GetComponent("GameAdr"):ExitGame()
end

LoginManager = { Instance = { model = {} } }
function LoginManager.Instance:returnto_login() end
function LoginManager.Instance.model:clear_account_input() end
