using Vondari.Engine;
using Vondari.Engine.Core;

namespace Vondari.Shell.Platform;

/// <summary>One of the desktop stand-ins' views, drawn in the game's window until it closes.</summary>
internal abstract class DesktopView
{
    protected DesktopView(World world, string name)
    {
        World = world;
        Root = ViewBuilder.Canvas(world, name);
    }

    public World World { get; }

    public GameObject Root { get; }

    public bool IsOpen => !Root.IsDestroyed && !closed;

    private bool closed;

    /// <summary>What the back button does while the view is up.</summary>
    public abstract void Back();

    public void Close()
    {
        if (closed) return;
        closed = true;
        if (!Root.IsDestroyed) World.Destroy(Root);
    }
}
