using Vondari.Shell.Startup;

namespace Vondari.Shell.Lua;

/// <summary>The one Lua state: start-up, the module loader and the script set-up.</summary>
public sealed class LuaSvrManager
{
    private static LuaSvrManager? instance;

    public static LuaSvrManager GetInstance() => instance ??= new LuaSvrManager();

    public void Initialize(Action<int>? progress, Action complete)
    {
        Seam.NotBuilt("LuaSvrManager.Initialize");
        complete();
    }

    /// <summary>Makes the context the Lua global "ctx".</summary>
    public void SetContext(GameContext ctx)
    {
    }

    public void DoString(string chunk) => Seam.NotBuilt("LuaSvrManager.DoString");

    public void SetupFiles() => Seam.NotBuilt("LuaSvrManager.SetupFiles");
}
