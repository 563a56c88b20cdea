using System.Collections;
using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Engine.Routines;
using Vondari.Lua;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Scene;

/// <summary>
/// A unit in the scene (monster, NPC, player): clicks on it go to the scripts, or to the ground
/// behind it when it is not selectable, and its model turns see-through where the map says so.
/// <see cref="tpose"/> and <see cref="mapClicker"/> arrive set with the unit's object.
/// </summary>
[LuaExport]
public class UnitController : Behaviour, IPointerClickHandler
{
    public const float SeeThroughAlpha = 0.3f;

    public bool dontSelect;

    /// <summary>The model's root; its "Mesh_" renderers are recoloured.</summary>
    public Transform? tpose;

    public MapClicker? mapClicker;
    protected SceneMgr? sm;
    protected float alpha = 1f;

    public bool DontSelect
    {
        get => dontSelect;
        set => dontSelect = value;
    }

    public float Alpha => alpha;

    protected override void Start() => StartUp();

    /// <summary>Takes the scene manager from the context; until then clicks and touches do nothing.</summary>
    protected virtual void StartUp() => sm = GameContext.GetInstance().SceneManager;

    /// <summary>Opacity 0.3 where the current map is see-through at (x, y), else 1.</summary>
    public virtual void UpdateAlpha(bool hard, float x, float y) =>
        SetAlpha(sm?.Map is { } map && map.Transparent(x, y) ? SeeThroughAlpha : 1f, hard);

    public void SetAlpha(float alpha, bool hard)
    {
        if (!hard && alpha == this.alpha) return;
        if (tpose is not null) SetAlphaChlid(tpose, alpha);
        this.alpha = alpha;
    }

    public void SetAlphaChlid(Transform transform, float alpha) => UnitRecolouring.Apply(transform, alpha);

    /// <summary>A routine that runs <paramref name="action"/> after <paramref name="delay"/> seconds of game time.</summary>
    public IEnumerator InvokeDelay(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    public void Destroy()
    {
    }

    public void OnPointerClick(PointerEventData eventData) => Clicked(eventData);

    protected virtual void Clicked(PointerEventData eventData)
    {
        if (dontSelect)
        {
            PassToGround(eventData);
            return;
        }
        if (sm is null) return;
        var clicked = ObjectUnder(eventData);
        sm.CurrentClickObject = clicked;
        sm.lua_sceneManager?.CallMethod("ClickUnitObject", clicked.Name);
    }

    /// <summary>A click on a unit that is not selectable is a click on the ground behind it.</summary>
    protected void PassToGround(PointerEventData eventData)
    {
        if (mapClicker is null)
        {
            Log.Warn($"{GameObject.Name}: a click passed to the ground, but the unit has no map clicker");
            return;
        }
        mapClicker.Click(eventData.Position);
    }

    protected GameObject ObjectUnder(PointerEventData eventData) => eventData.PointerCurrentRaycast.GameObject ?? GameObject;
}
