using Vondari.Engine.Core;
using Vondari.Lua;
using Vondari.Shell.Assets;
using Vondari.Shell.Lua;

namespace Vondari.Shell.Startup;

/// <summary>The game component of scene "Main": hands the game to the scripts' start-up class.</summary>
public sealed class GameStart : Behaviour
{
    /// <summary>The scripts' start-up class; null when the scripts do not define it.</summary>
    public LuaTableProxy? gameStart;

    /// <summary>True once the game has been handed to the scripts.</summary>
    public bool HasStarted { get; private set; }

    protected override void Start()
    {
        World.DontDestroyOnLoad(GameObject);
        try
        {
            gameStart = new LuaTableProxy(ScriptContract.StartupClass.Name);
            gameStart.CallMethod(ScriptContract.StartupClass.Start);
        }
        catch (Exception e) when (e is LuaProxyException or InvalidOperationException)
        {
            Log.Error("the scripts' start-up class could not be made: " + e.Message);
        }
        HasStarted = true;
    }

    /// <summary>Every frame: finished bundle loads are answered, then the scripts' update runs with the frame time.</summary>
    protected override void Update()
    {
        LoadingEntryManager.PollLoadingEntry();
        gameStart?.CallMethod(ScriptContract.StartupClass.Update, LuaValue.FromNumber(World.Time.DeltaTime));
    }

    protected override void FixedUpdate() => gameStart?.CallMethod(ScriptContract.StartupClass.FixedUpdate);
}
