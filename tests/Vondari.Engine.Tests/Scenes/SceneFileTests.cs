/*
 * Checks that scene text is parsed, registered with a world and built into objects. The path is
 * SceneFile.Parse, then AddScene, then either LoadSceneNow, which builds at once, or LoadScene,
 * which waits for the next frame. The tests share one sample scene, which has an inactive, scaled
 * canvas to exercise lookup and nested transforms.
 */
using System.Numerics;
using Vondari.Engine.Rendering;
using Vondari.Engine.Scenes;

namespace Vondari.Engine.Tests.Scenes;

public class SceneFileTests
{
    private const string Scene = """
        {
          "format": "vondari-scene", "version": 1, "name": "Town",
          "objects": [
            { "name": "Cam", "tag": "MainCamera", "position": [1, 2, -10],
              "components": [ { "type": "Camera", "properties": { "orthographicSize": 3, "depth": 2, "background": [1, 0, 0] } } ] },
            { "name": "Canvas", "layer": "UI", "active": false, "scale": [2, 2, 2],
              "children": [ { "name": "Panel", "position": [5, 0, 0], "children": [ { "name": "Button" } ] } ] }
          ]
        }
        """;

    [Fact]
    public void A_scene_builds_its_object_tree_with_components_and_properties()
    {
        using var t = new TestWorld();
        t.World.AddScene(SceneFile.Parse(Scene));
        t.World.LoadSceneNow("Town");
        var cam = t.World.Find("Cam")!;
        Assert.Equal(("MainCamera", new Vector3(1, 2, -10)), (cam.Tag, cam.Transform.Position));
        var camera = cam.GetComponent<Camera>()!;
        Assert.Equal((3f, 2f, new Color(1, 0, 0)), (camera.OrthographicSize, camera.Depth, camera.BackgroundColor));
        // Find passes over inactive objects, so the canvas has to be fetched from the roots until
        // it is activated.
        Assert.Null(t.World.Find("Canvas"));
        var canvas = t.World.Objects.Roots.Single(o => o.Name == "Canvas");
        Assert.Equal(Engine.Core.Layers.UI, canvas.Layer);
        canvas.SetActive(true);
        // Panel's local x of 5 is doubled by the canvas scale, and Button adds no offset of its
        // own, giving 10.
        Assert.Equal(new Vector3(10, 0, 0), t.World.Find("Canvas/Panel/Button")!.Transform.Position);
        Assert.Equal("Town", t.World.ActiveSceneName);
    }

    /// <summary>
    /// The cases fail in turn on the missing format, an unsupported version, an object without a
    /// name and a layer name that does not exist.
    /// </summary>
    [Theory]
    [InlineData("{}", "not a scene file")]
    [InlineData("{\"format\":\"vondari-scene\",\"version\":2,\"name\":\"x\"}", "version")]
    [InlineData("{\"format\":\"vondari-scene\",\"version\":1,\"name\":\"x\",\"objects\":[{\"tag\":\"t\"}]}", "no name")]
    [InlineData("{\"format\":\"vondari-scene\",\"version\":1,\"name\":\"x\",\"objects\":[{\"name\":\"a\",\"layer\":\"Nope\"}]}", "unknown layer")]
    public void Bad_scene_files_are_refused_with_a_reason(string text, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => SceneFile.Parse(text));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void An_unknown_component_type_names_itself()
    {
        using var t = new TestWorld();
        // The quotes in the search text limit the replacement to the component type and leave the
        // MainCamera tag alone. Parsing and adding accept the unknown type; it is refused only
        // when the scene is built.
        t.World.AddScene(SceneFile.Parse(Scene.Replace("\"Camera\"", "\"Teleporter\"")));
        var e = Assert.Throws<InvalidDataException>(() => t.World.LoadSceneNow("Town"));
        Assert.Contains("Teleporter", e.Message);
    }

    [Fact]
    public void Loading_another_scene_keeps_only_the_objects_kept_across_scenes()
    {
        using var t = new TestWorld();
        t.World.AddScene(SceneFile.Parse(Scene));
        t.World.AddScene(new SceneFile("Empty", []));
        t.World.LoadSceneNow("Town");
        var panel = t.World.Objects.Roots.Single(o => o.Name == "Canvas").Transform.Find("Panel")!.GameObject;
        // Keeping a child keeps its whole tree, which is why the root Canvas is what survives
        // below.
        t.World.DontDestroyOnLoad(panel);
        t.World.LoadScene("Empty");
        // The old scene stays whole until the frame runs, so code that asked for the load can
        // still use its objects.
        Assert.NotNull(t.World.Find("Cam"));
        t.Frame();
        Assert.Null(t.World.Find("Cam"));
        Assert.Equal(["Canvas"], t.World.Objects.Roots.Select(r => r.Name));
        // An unknown scene name fails at the call itself, not on the later frame.
        Assert.Throws<FileNotFoundException>(() => t.World.LoadScene("Nowhere"));
    }
}
