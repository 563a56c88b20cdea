using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Lua;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Scene;

/// <summary>The clickable ground: a click on it becomes a "MapClick" through the path finder, unless locked.</summary>
[LuaExport]
public sealed class MapClicker : Behaviour, IPointerClickHandler
{
    public bool islock;
    private PathFinder? pathFinder;

    protected override void Start() => pathFinder = GameContext.GetInstance().SceneManager?.PathFinder;

    /// <summary>Sends the ground under screen position <paramref name="pos"/> to the scripts.</summary>
    public void Click(Vector2 pos)
    {
        if (!islock) pathFinder?.MoveToPointByScreenClick(pos);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!islock) Click(eventData.Position);
    }
}
