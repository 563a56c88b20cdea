/*
 * Fills a given world with a repeatable scene in one call: a camera, a grid of sprites and a
 * canvas of texts. Positions, textures and sorting orders all come from the loop index, so equal
 * counts give equal scenes.
 */
using System.Numerics;
using Vondari.Engine;
using Vondari.Engine.Core;
using Vondari.Engine.Rendering;
using Vondari.Engine.UI;
using Color = Vondari.Engine.Rendering.Color;

namespace Vondari.Benchmarks;

/// <summary>
/// A busy frame for the drawing measurements: sprites in a grid under one camera (four small
/// textures, alpha-blended) and short UI texts on an overlay canvas.
/// </summary>
public static class DrawListScene
{
    public static void Build(World world, int sprites, int texts)
    {
        ArgumentNullException.ThrowIfNull(world);
        var cam = world.CreateObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        // Half the visible height: 3.6 gives 7.2 units, and 12.8 across at 1280 × 720.
        cam.AddComponent<Camera>().OrthographicSize = 3.6f;

        Sprite[] looks =
        [
            Sprite.Whole(Texture.Solid("red", 32, 32, new Color(1, 0.2f, 0.2f, 0.8f))),
            Sprite.Whole(Texture.Solid("green", 32, 32, new Color(0.2f, 1, 0.2f, 0.8f))),
            Sprite.Whole(Texture.Solid("blue", 32, 32, new Color(0.2f, 0.2f, 1, 0.8f))),
            Sprite.Whole(Texture.Solid("white", 32, 32, new Color(1, 1, 1, 0.8f))),
        ];
        var field = world.CreateObject("Sprites");
        for (var i = 0; i < sprites; i++)
        {
            // Sprite 130 falls in column 2, row 2, at x -5.9, y -3.1, z 0.04. The grid has 64 × 36
            // = 2304 cells; later sprites start again from the first cell.
            var o = world.CreateObject("sprite" + i);
            o.Transform.SetParent(field.Transform, worldPositionStays: false);
            // 64 columns across the 12.8 × 7.2 units the camera shows; sprites of one texture in runs.
            o.Transform.LocalPosition = new Vector3(-6.3f + i % 64 * 0.2f, -3.5f + i / 64 % 36 * 0.2f, i % 7 * 0.01f);
            var r = o.AddComponent<SpriteRenderer>();
            // The texture changes every 50 sprites and comes round again after 200; the sorting
            // order rises every 500, so 2,000 sprites use orders 0 to 3.
            r.Sprite = looks[i / 50 % looks.Length];
            r.SortingOrder = i / 500;
        }

        var canvas = world.CreateObject("Canvas");
        canvas.Layer = Layers.UI;
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < texts; i++)
        {
            var o = world.CreateObject("text" + i);
            o.Layer = Layers.UI;
            o.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            var rt = o.AddComponent<RectTransform>();
            // Ten columns of 20 rows hold 200 texts before positions repeat; the steps of 125 and
            // 34 leave small gaps around boxes of 120 × 30.
            rt.AnchoredPosition = new Vector2(-560 + i % 10 * 125, -340 + i / 10 % 20 * 34);
            rt.SizeDelta = new Vector2(120, 30);
            var t = o.AddComponent<Text>();
            // Every third text carries a colour tag, so both marked-up and plain strings are in
            // the scene.
            t.Content = i % 3 == 0 ? $"单位 <color=#ffcc00>{i}</color>" : $"Unit {i} 生命";
            t.FontSize = 18;
            t.RaycastTarget = false;
        }
    }
}
