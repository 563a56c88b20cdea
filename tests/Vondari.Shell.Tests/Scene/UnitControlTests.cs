/*
 * Exercises clicking, touching, see-through drawing and line of sight on live objects in a small
 * world. The constructor sets up a camera and an event system; helpers then add colliders, a
 * ground plane and a unit model as a test needs them. Clicks are queued as raw input and handled
 * by the next frame, while a few tests call the component directly. Calls that reach the scripts
 * are gathered in f.Calls, joined by semicolons in order, and most tests assert on that text.
 * ClearCalls separates the phases of a test.
 */
using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Events;
using Vondari.Engine.Input;
using Vondari.Engine.Physics;
using Vondari.Engine.Rendering;
using Vondari.Shell.Assets;
using Vondari.Shell.Scene;
using Vondari.Shell.Tests.Lua;

namespace Vondari.Shell.Tests.Scene;

[Collection(LuaMainStateCollection.Name)]
public sealed class UnitControlTests : IDisposable
{
    private readonly SceneFixture f = new();
    private readonly Camera camera;

    /// <summary>
    /// The camera sits at z = -10 above a map at z = 0, so a body with a lower z lies nearer to it
    /// and is in front for clicks. It has to be the context's mainCamera before units or the ground
    /// handle a click.
    /// </summary>
    public UnitControlTests()
    {
        var eye = f.Lua.World.CreateObject("MainCamera");
        eye.Transform.Position = new Vector3(0, 0, -10);
        camera = eye.AddComponent<Camera>();
        f.Context.mainCamera = camera;
        f.Lua.World.CreateObject("events").AddComponent<EventSystem>();
    }

    public void Dispose() => f.Dispose();

    private GameObject Body(string name, Vector2 at, float z, Vector2 size, int layer = 0)
    {
        var go = f.Lua.World.CreateObject(name);
        go.Transform.Position = new Vector3(at, z);
        go.Layer = layer;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// The collider spans -10 to 10 on both axes, so the points clicked in these tests all have
    /// ground behind them.
    /// </summary>
    private MapClicker Ground()
    {
        var ground = Body("ground", Vector2.Zero, 0, new Vector2(20, 20));
        return ground.AddComponent<MapClicker>();
    }

    /// <summary>
    /// Press and release are queued at the same screen point before one frame runs, so that single
    /// frame sees a complete click.
    /// </summary>
    private void Click(Vector2 world)
    {
        var screen = camera.WorldToScreenPoint(new Vector3(world, 0));
        f.Lua.World.Input.Enqueue(RawInputEvent.Down(-1, screen));
        f.Lua.World.Input.Enqueue(RawInputEvent.Up(-1, screen));
        f.Lua.Frame();
    }

    /// <summary>
    /// Builds one part for each case the recolouring must tell apart: an active Mesh_ part, a part
    /// without that prefix, an inactive Mesh_ part and a skinned one. Each renderer gets its own
    /// material, so a change to one can't show up on another.
    /// </summary>
    private static GameObject Model(GameObject unit)
    {
        var root = unit.World.CreateObject("model");
        root.Transform.SetParent(unit.Transform, worldPositionStays: false);
        foreach (var name in new[] { "Mesh_body", "Weapon", "Mesh_hidden" })
        {
            var part = unit.World.CreateObject(name);
            part.Transform.SetParent(root.Transform, worldPositionStays: false);
            part.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Vondari/UnlitTextureClient")!) { Color = new Color(1, 0.5f, 0.25f) };
            if (name == "Mesh_hidden") part.SetActive(false);
        }
        var skin = unit.World.CreateObject("Mesh_skin");
        skin.Transform.SetParent(root.Transform, worldPositionStays: false);
        skin.AddComponent<SkinnedMeshRenderer>().SharedMaterial = new Material(Shader.Find("Vondari/UnlitTextureClient")!);
        return root;
    }

    private static Material MaterialOf(GameObject model, string part) =>
        model.Transform.Children.Select(c => c.GameObject).First(o => o.Name == part).GetComponent<MeshRenderer>()!.SharedMaterial!;

    [Fact]
    public void See_through_cells_recolour_only_the_Mesh_renderers_once_unless_forced()
    {
        f.Draw(1, [".....", ".....", "..a..", ".....", "....."]);
        f.Enter(1);
        var unit = f.Unit(2, 2);
        var model = Model(unit.GameObject);
        unit.tpose = model.Transform;
        f.Lua.Frame();
        var alphaShader = CSShaderManager.GetInstance().GetShader(CSShaderManager.SceneUnitAlpaha);

        // The position 0.2,0.2 lies in cell 2,2, which is drawn as 'a', so the unit turns to alpha
        // 0.3. The colour's red, green and blue must survive the change of shader.
        unit.UpdateAlpha(false, 0.2f, 0.2f);
        Assert.Equal(0.3f, unit.Alpha);
        foreach (var part in new[] { "Mesh_body", "Mesh_hidden", "Mesh_skin" })
            Assert.Same(alphaShader, MaterialOf(model, part).Shader);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.3f), MaterialOf(model, "Mesh_body").Color);
        Assert.Equal("Vondari/UnlitTextureClient", MaterialOf(model, "Weapon").Shader.Name);
        Assert.Equal(1f, MaterialOf(model, "Weapon").Color.A);

        // White serves as a marker: an unforced call with the unit still in a see-through cell
        // must leave it alone, while the forced call writes alpha 0.3 again.
        MaterialOf(model, "Mesh_body").Color = Color.White;
        unit.UpdateAlpha(false, 0.2f, 0.2f);
        Assert.Equal(Color.White, MaterialOf(model, "Mesh_body").Color);
        unit.UpdateAlpha(true, 0.2f, 0.2f);
        Assert.Equal(0.3f, MaterialOf(model, "Mesh_body").Color.A);

        // Moving to 0.3 puts the unit in the neighbouring plain cell, so the state changes and the
        // opaque shader returns without forcing.
        unit.UpdateAlpha(false, 0.3f, 0.2f);
        Assert.Equal(1f, unit.Alpha);
        Assert.Same(CSShaderManager.GetInstance().GetShader(CSShaderManager.UnlitTexture), MaterialOf(model, "Mesh_skin").Shader);
    }

    [Fact]
    public void A_clicked_unit_becomes_the_click_object_and_a_character_click_carries_the_event()
    {
        Ground();
        var npc = Body("npc", new Vector2(1, 1), -1, new Vector2(0.5f, 0.5f));
        npc.AddComponent<UnitController>();
        var hero = Body("hero", new Vector2(-1, -1), -1, new Vector2(0.5f, 0.5f));
        hero.AddComponent<RoleController>();
        f.Lua.Frame();
        Click(new Vector2(1, 1));
        Assert.Same(npc, f.Scene.CurrentClickObject);
        Click(new Vector2(-1, -1));
        Assert.Same(npc, f.Scene.CurrentClickObject);
        // The second click reports a character but leaves CurrentClickObject on the npc. No
        // MapClick appears, although the ground lies behind both bodies.
        Assert.Equal("ClickUnitObject(npc);ClickRoleObject(object,object)", f.Calls);
    }

    [Fact]
    public void An_unselectable_unit_passes_the_click_to_the_ground_behind_it_unless_the_ground_is_locked()
    {
        var clicker = Ground();
        var npc = Body("npc", new Vector2(1, 2), -1, new Vector2(0.5f, 0.5f));
        var unit = npc.AddComponent<SelfController>();
        unit.DontSelect = true;
        // DontSelect hands the click to this mapClicker, which reports the ground point. The lock
        // is then tested on both routes: through the unit at 1,2 and straight on the ground at
        // 3,3.
        unit.mapClicker = clicker;
        f.Lua.Frame();
        Click(new Vector2(1, 2));
        Assert.Equal("MapClick(1.000,2.000)", f.Calls);
        f.ClearCalls();
        clicker.islock = true;
        Click(new Vector2(1, 2));
        Click(new Vector2(3, 3));
        Assert.Equal("", f.Calls);
    }

    [Fact]
    public void A_ground_click_on_a_UI_layer_object_clears_the_click_object_and_sends_nothing()
    {
        var clicker = Ground();
        Body("panel", new Vector2(2, 0), -2, new Vector2(1, 1), Layers.UI);
        f.Lua.Frame();
        // An old click object is set first, so that the null below proves the click cleared it.
        // Click is called on the component itself, which keeps the event system out of this case.
        f.Scene.CurrentClickObject = f.Lua.World.CreateObject("old");
        clicker.Click(camera.WorldToScreenPoint(new Vector3(2, 0, 0)));
        Assert.Null(f.Scene.CurrentClickObject);
        Assert.Equal("", f.Calls);
        clicker.Click(camera.WorldToScreenPoint(new Vector3(-3, 1.5f, 0)));
        Assert.Equal("MapClick(-3.000,1.500)", f.Calls);
    }

    [Fact]
    public void A_click_on_a_UI_element_over_the_map_never_reaches_the_ground()
    {
        Ground();
        var canvas = f.Lua.World.CreateObject("Canvas");
        canvas.Layer = Layers.UI;
        canvas.AddComponent<Vondari.Engine.UI.Canvas>();
        var panel = f.Lua.World.CreateObject("panel");
        panel.Layer = Layers.UI;
        panel.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        panel.AddComponent<Vondari.Engine.UI.RectTransform>();
        panel.AddComponent<Vondari.Engine.UI.Image>();
        f.Lua.Frame();
        // Here the click goes through the input queue, and the UI image at the centre takes it.
        // The second click at 3,3 misses the image and shows that the ground does respond.
        Click(Vector2.Zero);
        Assert.Equal("", f.Calls);
        Click(new Vector2(3, 3));
        Assert.Equal("MapClick(3.000,3.000)", f.Calls);
    }

    [Fact]
    public void Touches_repeat_each_physics_step_until_the_scripts_take_the_unit_and_its_exit_is_told_once()
    {
        var self = f.Lua.World.CreateObject("hero");
        self.AddComponent<CircleCollider>().IsTrigger = true;
        var hero = self.AddComponent<SelfController>();
        var monster = Body("monster", new Vector2(5, 5), 0, new Vector2(0.5f, 0.5f));
        monster.AddComponent<UnitController>();
        var rock = Body("rock", new Vector2(-5, -5), 0, new Vector2(0.5f, 0.5f));
        f.Lua.Frame();
        // Both bodies start far away and are moved into the hero's trigger after a first frame.
        // The rock has no UnitController and so causes no call, while the monster is reported once
        // in each of the two frames.
        rock.Transform.Position = new Vector3(-0.2f, 0, 0);
        monster.Transform.Position = new Vector3(0.2f, 0, 0);
        f.Lua.Frame();
        f.Lua.Frame();
        Assert.Equal("TouchSceneUnit(monster);TouchSceneUnit(monster)", f.Calls);
        // Setting TriggerUnit is how scripts take the unit, and it stops the repeated reports.
        // Once the monster leaves, the exit is sent and TriggerUnit is cleared; the extra frame
        // shows that it isn't sent again.
        hero.TriggerUnit = monster;
        f.ClearCalls();
        f.Lua.Frame();
        monster.Transform.Position = new Vector3(5, 5, 0);
        f.Lua.Frame();
        f.Lua.Frame();
        Assert.Equal("TouchSceneUnitExit(monster)", f.Calls);
        Assert.Null(hero.TriggerUnit);
    }

    [Fact]
    public void Line_of_sight_keeps_the_cells_around_each_blocked_stretch()
    {
        f.Draw(1, Enumerable.Repeat(".........", 9).ToArray());
        var map = f.Enter(1);
        var cells = new List<PathNode> { map.Grid[2][2], map.Grid[3][2], map.Grid[4][2], map.Grid[5][2] };
        var pf = f.Scene.PathFinder;
        Assert.Equal([map.Grid[2][2]], pf.LineOfSight(cells));
        // The map has no blocked cells, so it is the collider that breaks the line. It covers x
        // from 0.44 to 0.46, between cell 4 at 0.4 and cell 5 at 0.5, so both are kept after the
        // first cell and cell 3 is dropped.
        Body("wall", new Vector2(0.45f, 0.2f), 1, new Vector2(0.02f, 0.02f));
        f.Lua.Frame();
        Assert.Equal([map.Grid[2][2], map.Grid[4][2], map.Grid[5][2]], pf.LineOfSight(cells));
        Assert.Null(pf.LineOfSight([]));
    }
}
