-- The Instance objects the shell calls by name: idle dimming, button sounds, the platform SDK,
-- the exit dialog and the login screen.
SleepManager = { Instance = { SleepLight = 30 } }
function SleepManager.Instance:OnWakeUp() end
function SleepManager.Instance:OnSleep() end
function SleepManager.Instance:OnPause() end
function SleepManager.Instance:OnResume() end

SoundManager = { Instance = {} }
function SoundManager.Instance:Play(soundId) end

SdkManager = { Instance = {} }
function SdkManager.Instance:OnloginOnFinishNew(token, gid, pid) print("logged in as " .. tostring(gid)) end
function SdkManager.Instance:OnInputDialogClose(fromId, actionType, text) end
function SdkManager.Instance:OnShowLoginViewOnRelogin() end

ExitConfirmManager = { Instance = {} }
function ExitConfirmManager.Instance:OpenWindow() end

LoginManager = { Instance = { model = {} } }
function LoginManager.Instance:returnto_login() end
function LoginManager.Instance.model:clear_account_input() end
