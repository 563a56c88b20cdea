/*
 * Loads a scene from JSON text and checks the draw commands that come out, which takes in parsing,
 * component properties, references by object name, layout and drawing. The parsed scene is added
 * to a TestWorld, loaded by name and searched for its objects before DrawList.Build is called.
 * Expected figures rest on a 1920 × 1080 screen and a 1280 × 720 reference, so 1.5 pixels per
 * unit.
 */
using Vondari.Engine.Rendering;
using Vondari.Engine.Scenes;
using Vondari.Engine.UI;

namespace Vondari.Engine.Tests.UI;

public class SceneUiTests
{
    /// <summary>
    /// Sizes, positions and the order of the objects feed the numbers and indices in the test.
    /// Label lists no RectTransform and is expected to take its parent's whole box.
    /// </summary>
    private const string Scene = """
        {
          "format": "vondari-scene", "version": 1, "name": "ui",
          "objects": [
            { "name": "UICamera", "components": [ { "type": "Camera", "properties": { "depth": 2, "clearFlags": "Depth" } } ] },
            { "name": "Canvas", "layer": "UI", "components": [
                { "type": "Canvas", "properties": { "renderMode": "ScreenSpaceCamera", "camera": "UICamera", "sortingOrder": 4 } },
                { "type": "CanvasScaler", "properties": { "referenceResolution": [1280, 720] } } ],
              "children": [
                { "name": "Bar", "layer": "UI", "components": [
                    { "type": "RectTransform", "properties": { "sizeDelta": [200, 20], "anchoredPosition": [0, -100] } },
                    { "type": "Image", "properties": { "type": "Filled", "fillAmount": 0.5, "color": "#ff0000" } } ] },
                { "name": "Ok", "layer": "UI", "components": [
                    { "type": "RectTransform", "properties": { "sizeDelta": [160, 40] } },
                    { "type": "Image", "properties": { "color": [0.2, 0.4, 0.8, 1] } },
                    { "type": "Button", "properties": { "interactable": false } } ],
                  "children": [
                    { "name": "Label", "layer": "UI", "components": [
                        { "type": "Text", "properties": { "text": "<color=#ffff00>OK</color>", "fontSize": 24, "alignment": "MiddleCenter" } } ] } ] } ] }
          ]
        }
        """;

    [Fact]
    public void A_scene_file_builds_a_canvas_that_draws()
    {
        using var t = new TestWorld();
        t.World.AddScene(SceneFile.Parse(Scene));
        // The name comes from inside the JSON.
        t.World.LoadSceneNow("ui");
        var canvas = t.World.Find("Canvas")!.GetComponent<Canvas>()!;
        // The JSON holds only an object name; loading must turn it into that object's Camera
        // component.
        Assert.Same(t.World.Find("UICamera")!.GetComponent<Camera>(), canvas.WorldCamera);
        Assert.False(t.World.Find("Ok")!.GetComponent<Button>()!.Interactable);

        var commands = DrawList.Build(t.World);
        var bar = (QuadCommand)commands[0];
        // The bar's lower left corner is (640 − 100, 360 − 100 − 10) × 1.5 = (810, 375), and half
        // of its 300 pixels is drawn.
        Assert.Equal(new Rect(810, 375, 150, 30), bar.Bounds);
        Assert.Equal(new Color(1, 0, 0), bar.Color);
        var ok = (QuadCommand)commands[1];
        Assert.Equal(new Rect(840, 510, 240, 60), ok.Bounds);
        var label = (TextCommand)commands[2];
        Assert.Equal(ok.Bounds, label.Box);
        Assert.Equal("OK", label.PlainText);
        // Text scales with the canvas too: 24 × 1.5 = 36.
        Assert.Equal(36, label.PixelSize);
    }
}
