using Vondari.Lua;

namespace Vondari.Shell.Lua;

/// <summary>A hook the scripts may create and call; the shell gives it no work of its own.</summary>
[LuaExport(Creatable = true)]
public sealed class LinkGame
{
    public void Start()
    {
    }

    public void Update()
    {
    }

    public void InitGame()
    {
    }
}
