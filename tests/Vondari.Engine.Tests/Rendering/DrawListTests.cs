/*
 * Checks what DrawList.Build produces from a World: which commands, in which order, and with which
 * screen positions, colours and materials. The helpers add cameras and sprites with fixed
 * defaults, and Names flattens the commands to a string of source names so that a whole drawing
 * order can be compared at once. Later commands draw over earlier ones. Build is called straight
 * after the scene is set up, without running a frame.
 */
using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;
using Vondari.Engine.Tests.UI;
using Vondari.Engine.UI;

namespace Vondari.Engine.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// The default mask of -1 has all bits set, so the camera sees every layer. The camera stands
    /// at z -10 and looks towards larger z, so a larger z is farther away.
    /// </summary>
    private static Camera AddCamera(World world, string name, float depth, int mask = -1, CameraClearFlags clear = CameraClearFlags.SolidColor)
    {
        var o = world.CreateObject(name);
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = o.AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = mask;
        camera.ClearFlags = clear;
        return camera;
    }

    private static SpriteRenderer AddSprite(World world, string name, Vector3 at, int order = 0, int layer = Layers.Default)
    {
        var o = world.CreateObject(name);
        o.Layer = layer;
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<SpriteRenderer>();
        // The 100 by 100 pixel texture makes a sprite one unit in size, which the expected
        // rectangles rely on.
        r.Sprite = Sprite.Whole(Texture.Solid(name, 100, 100, Color.White));
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Marks clear commands with a prefix, since they carry their camera's name as source and would
    /// otherwise look like a drawn object.
    /// </summary>
    private static string Names(IEnumerable<DrawCommand> commands) =>
        string.Join(",", commands.Select(c => (c is ClearCommand ? "clear:" : "") + c.Source?.Name));

    [Fact]
    public void Cameras_draw_by_depth_and_renderers_by_order_then_distance_then_hierarchy()
    {
        using var t = new TestWorld();
        AddCamera(t.World, "ui", depth: 2, mask: 1 << Layers.UI, clear: CameraClearFlags.Depth);
        AddCamera(t.World, "main", depth: 1, mask: ~(1 << Layers.UI));
        AddSprite(t.World, "front", new Vector3(0, 0, 0));
        AddSprite(t.World, "back", new Vector3(0, 0, 5));
        AddSprite(t.World, "top", new Vector3(0, 0, 5), order: 1);
        AddSprite(t.World, "front2", new Vector3(0, 0, 0));
        AddSprite(t.World, "label", Vector3.Zero, layer: Layers.UI);
        AddSprite(t.World, "behind", new Vector3(0, 0, -20));
        // "main" has the lower depth and goes first although it was added second. Within it "back"
        // is farther than "front", "front2" ties with "front" and follows in creation order, and
        // "top" comes last for its order in spite of its distance. "behind" lies behind the camera
        // and is left out. The "ui" camera clears depth only, which gives no clear command, and
        // adds "label".
        Assert.Equal("clear:main,back,front,front2,top,label", Names(DrawList.Build(t.World)));
    }

    [Fact]
    public void A_sprite_maps_from_world_units_to_screen_pixels()
    {
        using var t = new TestWorld();
        var camera = AddCamera(t.World, "main", 0);
        camera.OrthographicSize = 5.4f; // 1080 pixels show 10.8 units: 100 pixels per unit
        // With the camera at x 1, the sprite at (2, 1) is one unit right of and one above the
        // view's centre, so its middle falls on pixel (1060, 640) and its lower corner on (960,
        // 590).
        camera.Transform.LocalPosition = new Vector3(1, 0, -10);
        var sprite = AddSprite(t.World, "s", new Vector3(2, 1, 0));
        sprite.Transform.LocalScale = new Vector3(2, 1, 1);
        sprite.Color = new Color(1, 0, 0);
        var quad = Assert.Single(DrawList.Build(t.World).OfType<QuadCommand>());
        // A 100-pixel sprite at 100 pixels per unit is one unit wide, two with the scale.
        Assert.Equal(new Rect(960 + 100 - 100, 540 + 100 - 50, 200, 100), quad.Bounds);
        Assert.Equal(new Color(1, 0, 0), quad.Color);
        Assert.Equal(new Rect(0, 0, 1, 1), quad.Uv);
    }

    [Fact]
    public void Canvases_draw_after_their_camera_by_sorting_order_and_overlays_last()
    {
        using var t = new TestWorld();
        var ui = AddCamera(t.World, "ui", depth: 5, clear: CameraClearFlags.Depth);
        AddCamera(t.World, "main", depth: 0);
        var overlay = UiBuilder.Canvas(t.World, sortingOrder: -5, name: "overlay");
        var high = UiBuilder.Canvas(t.World, sortingOrder: 3, name: "high");
        var low = UiBuilder.Canvas(t.World, sortingOrder: 1, name: "low");
        // Only these two canvases are tied to the "ui" camera; the overlay keeps the mode it was
        // built with. "high" is created before "low", so creation order would give the wrong
        // result.
        foreach (var c in new[] { high, low })
        {
            c.RenderMode = RenderMode.ScreenSpaceCamera;
            c.WorldCamera = ui;
        }
        foreach (var c in new[] { overlay, high, low })
        {
            UiBuilder.Rect(c.GameObject, c.GameObject.Name + "-a", Vector2.Zero, new Vector2(10, 10)).With<Image>();
            UiBuilder.Rect(c.GameObject, c.GameObject.Name + "-b", Vector2.Zero, new Vector2(10, 10)).With<Image>();
        }
        AddSprite(t.World, "world", Vector3.Zero);
        // "world" appears twice because both cameras see all layers. The canvases of "ui" follow
        // its sprites by order 1, then 3, and the overlay comes last even though its order of -5
        // is the lowest.
        Assert.Equal("clear:main,world,world,low-a,low-b,high-a,high-b,overlay-a,overlay-b", Names(DrawList.Build(t.World)));
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_apart_and_inactive_objects_not_at_all()
    {
        using var t = new TestWorld();
        var root = UiBuilder.Canvas(t.World, sortingOrder: 0, name: "root");
        var popup = UiBuilder.Rect(root.GameObject, "popup", Vector2.Zero, new Vector2(50, 50));
        popup.With<Image>();
        // The canvas sits on the popup itself, so the popup's own image leaves the root canvas and
        // is sorted with order 10.
        var nested = popup.With<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        UiBuilder.Rect(root.GameObject, "after", Vector2.Zero, new Vector2(10, 10)).With<Image>();
        UiBuilder.Rect(root.GameObject, "hidden", Vector2.Zero, new Vector2(10, 10)).With<Image>().GameObject.SetActive(false);
        // By hierarchy the popup would come before "after"; its own sorting order moves it behind
        // in the list and so on top. No camera is needed for these canvases.
        Assert.Equal("after,popup", Names(DrawList.Build(t.World)));
    }

    [Fact]
    public void Texts_carry_runs_size_and_box_and_buttons_tint_their_graphic()
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World);
        var rt = UiBuilder.Rect(canvas.GameObject, "label", Vector2.Zero, new Vector2(200, 40));
        var text = rt.With<Text>();
        // The tag splits the text into two runs and does not appear in either; text outside it
        // keeps the component's own colour, white here.
        text.Content = "你好<color=#00ff00>世界</color>";
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleCenter;
        var cmd = Assert.Single(DrawList.Build(t.World).OfType<TextCommand>());
        // Font size is in canvas units: 20 becomes 30 pixels, 1.5 pixels to a unit on this canvas.
        Assert.Equal(30, cmd.PixelSize);
        Assert.Equal(rt.GetWorldRect(), cmd.Box);
        Assert.Equal([new TextRun("你好", Color.White), new TextRun("世界", new Color(0, 1, 0))], cmd.Runs);
        Assert.True(cmd.Wrap);
    }

    [Fact]
    public void Mesh_renderers_draw_their_mesh_with_the_material()
    {
        using var t = new TestWorld();
        var camera = AddCamera(t.World, "main", 0);
        camera.OrthographicSize = 5.4f;
        var o = t.World.CreateObject("quad");
        o.AddComponent<MeshFilter>().Mesh = Mesh.Quad(2, 2);
        var renderer = o.AddComponent<MeshRenderer>();
        var texture = Texture.Solid("t", 2, 2, Color.White);
        renderer.SharedMaterial = new Material(Shader.Find("Vondari/ParticlesAdditive_UI")!) { MainTexture = texture };
        var mesh = Assert.Single(DrawList.Build(t.World).OfType<MeshCommand>());
        // The quad is 2 units wide around the origin, so its first corner is (-1, -1). At 100
        // pixels per unit that is (960 - 100, 540 - 100).
        Assert.Equal(new Vector2(860, 440), mesh.Positions[0]);
        // The blend mode comes from the material's shader; nothing sets it on the renderer.
        Assert.Equal(BlendMode.Additive, mesh.Blend);
        Assert.Same(texture, mesh.Texture);
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_that_leaves_the_shared_one_alone()
    {
        using var t = new TestWorld();
        var shared = new Material(Shader.Find("Vondari/UnlitTextureClient")!);
        var a = t.World.CreateObject("a").AddComponent<MeshRenderer>();
        var b = t.World.CreateObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives this renderer a copy of the shared material, and later reads
        // return the same copy, as the Same check below shows. Changes made through it reach
        // neither the shared material nor renderer b.
        var own = a.Material!;
        own.Shader = Shader.Find("Vondari/SceneUnitAlpaha")!;
        own.Color = own.Color.WithAlpha(0.3f);
        Assert.Same(own, a.Material);
        Assert.Equal("Vondari/UnlitTextureClient", b.SharedMaterial!.Shader.Name);
        Assert.Equal(1f, shared.Color.A);
    }
}
