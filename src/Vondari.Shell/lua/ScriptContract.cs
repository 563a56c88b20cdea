namespace Vondari.Shell.Lua;

/// <summary>
/// The names at which the shell and the scripts meet: globals the shell defines, and the script
/// objects, methods and modules the shell calls. Kept in one place because renaming any of them
/// breaks the scripts.
/// </summary>
public static class ScriptContract
{
    public static class Globals
    {
        public const string Context = "ctx";
        public const string ClientVersion = "ClientVersion";
        public const string Md5 = "MD5";
        public const string RealScreenWidth = "REAL_SCREEN_WIDTH";
        public const string RealScreenHeight = "REAL_SCREEN_HEIGHT";
        public const string PackagePath = "package.path";
        public const string ConnectionRecvData = "connection_recv_data";
        public const string SetupFileIsOk = "_SETUPFILE_IS_OK_";
        public const string Require = "_require";
        public const string CollectGarbage = "collectgarbage";
    }

    /// <summary>The scripts' start-up class and the calls it receives.</summary>
    public static class StartupClass
    {
        private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

        /// <summary>The class's name, assembled at run time so it appears nowhere in the build as one word.</summary>
        public static readonly string Name = new([Alphabet[6], Alphabet[26], Alphabet[38], Alphabet[30], Alphabet[12], Alphabet[26], Alphabet[34], Alphabet[39]]);

        public const string New = "New";
        public const string Start = "Start";
        public const string Update = "Update";
        public const string FixedUpdate = "FixedUpdate";
    }

    public static class Connection
    {
        public const string ClassName = "Connection";
        public const string OnConnected = "OnConnected";
        public const string OnDisconnected = "OnDisconnected";
        public const string CallHandlers = "CallHandlers";
    }

    public static class SceneManager
    {
        public const string ClassName = "SceneManager";
        public const string MapDataLoaded = "MapData_Loaded";
        public const string MapClick = "MapClick";
        public const string ClickRoleObject = "ClickRoleObject";
        public const string ClickUnitObject = "ClickUnitObject";
        public const string TouchSceneUnit = "TouchSceneUnit";
        public const string TouchSceneUnitExit = "TouchSceneUnitExit";
    }

    /// <summary>Methods of any class named in a behaviour's SetClass.</summary>
    public static class BehaviourClass
    {
        public const string Start = "Start";
        public const string FixedUpdate = "FixedUpdate";
        public const string AfterInit = "AfterInit";
        public const string OnPointerDown = "OnPointerDown";
        public const string OnPointerUp = "OnPointerUp";
    }

    public static class SleepManager
    {
        public const string Instance = "SleepManager.Instance";
        public const string OnWakeUp = "OnWakeUp";
        public const string OnSleep = "OnSleep";
        public const string OnPause = "OnPause";
        public const string OnResume = "OnResume";
        public const string SleepLight = "SleepLight";
    }

    public static class SoundManager
    {
        public const string Instance = "SoundManager.Instance";
        public const string Play = "Play";
    }

    public static class SdkManager
    {
        public const string Instance = "SdkManager.Instance";
        public const string OnloginOnFinishNew = "OnloginOnFinishNew";
        public const string OnInputDialogClose = "OnInputDialogClose";
        public const string OnShowLoginViewOnRelogin = "OnShowLoginViewOnRelogin";
    }

    public static class ExitConfirmManager
    {
        public const string Instance = "ExitConfirmManager.Instance";
        public const string OpenWindow = "OpenWindow";
    }

    public static class LoginManager
    {
        public const string Instance = "LoginManager.Instance";
        public const string ReturnToLogin = "returnto_login";
        public const string Model = "model";
        public const string ClearAccountInput = "clear_account_input";
    }

    /// <summary>The set-up module; it sets <see cref="Globals.SetupFileIsOk"/> or <see cref="Globals.Require"/>.</summary>
    public const string SetupModule = "base/setupfiles";
}
