using Vondari.Engine.Core;
using Vondari.Shell.Lua;

namespace Vondari.Shell.Startup;

/// <summary>The game component of scene "Main": hands the game to the scripts' start-up class.</summary>
public sealed class GameStart : Behaviour
{
    /// <summary>True once the game has been handed to the scripts.</summary>
    public bool HasStarted { get; private set; }

    protected override void Start()
    {
        World.DontDestroyOnLoad(GameObject);
        Seam.NotBuilt("GameStart scripts' start-up class");
        HasStarted = true;
    }

    /// <summary>Every frame: finished bundle loads are answered before the scripts' update.</summary>
    protected override void Update() => Assets.LoadingEntryManager.PollLoadingEntry();
}
