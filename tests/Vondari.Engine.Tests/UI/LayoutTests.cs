/*
 * Checks how canvas units become screen pixels, and how images and sliders build on that. Apart
 * from the scaler test, each test makes a TestWorld, whose screen is 1920 × 1080, and has
 * UiBuilder add a canvas scaled from 1280 × 720, so expected pixel figures carry a factor of 1.5.
 * Rectangles are read through GetWorldRect, or from the commands of DrawList.Build where the drawn
 * pieces matter. X and Y of a rectangle are its lower left corner, as Y grows upwards.
 */
using System.Numerics;
using Vondari.Engine.Rendering;
using Vondari.Engine.UI;

namespace Vondari.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Match 0 goes by the width ratio and 1 by the height ratio; between them the two blend
    /// geometrically. At 2560 × 720 the ratios are 2 and 1, so a match of 0.5 gives 2^0.5 × 1^0.5 =
    /// 1.4142, not the average 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421354f)]
    public void The_scaler_scales_the_reference_resolution_to_the_screen(int w, int h, float match, float expected)
    {
        var scaler = new CanvasScaler { MatchWidthOrHeight = match };
        Assert.Equal(expected, scaler.ScaleFactorFor(w, h), 4);
    }

    // Canvas is 1280 × 720 units at 1.5 pixels each; results are screen pixels.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 885f, 502.5f, 150f, 75f)] // centred
    [InlineData(0f, 1f, 0f, 1f, 10f, -10f, 100f, 50f, 15f, 990f, 150f, 75f)] // top-left corner, pivot top-left
    [InlineData(0.5f, 0.5f, 0f, 1f, -640f, 360f, 1280f, 720f, 0f, 0f, 1920f, 1080f)] // the full-screen background placement
    [InlineData(1f, 0f, 1f, 0f, 0f, 0f, 200f, 100f, 1620f, 0f, 300f, 150f)] // bottom-right corner
    public void A_rect_is_placed_by_anchor_pivot_and_position(float ax, float ay, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World);
        // The pixel corner is (anchor × canvas size + position − pivot × size) × 1.5. For the
        // top-left case, X is (0 + 10 − 0) × 1.5 = 15 and Y is (720 − 10 − 50) × 1.5 = 990.
        var rt = UiBuilder.Rect(canvas.GameObject, "r", new Vector2(x, y), new Vector2(w, h), new Vector2(ax, ay), new Vector2(px, py));
        Assert.Equal(new Rect(ex, ey, ew, eh), rt.GetWorldRect());
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_and_scale_applies_about_the_pivot()
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World);
        var panel = UiBuilder.Rect(canvas.GameObject, "panel", Vector2.Zero, new Vector2(400, 200));
        var fill = UiBuilder.Rect(panel.GameObject, "fill", Vector2.Zero, new Vector2(-20, -20));
        // Once the anchors are apart, SizeDelta is added to the parent's span instead of being the
        // size itself: 400 − 20 = 380 by 200 − 20 = 180.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        Assert.Equal(new Vector2(380, 180), fill.Size);
        // The parent's scale reaches the child about the shared centre: 380 × 2 × 1.5 = 1140
        // pixels wide, so the left edge lies 570 left of 960, while the height stays 180 × 1.5 =
        // 270.
        panel.Transform.LocalScale = new Vector3(2, 1, 1);
        var r = fill.GetWorldRect();
        Assert.Equal(new Rect(960 - 570, 540 - 135, 1140, 270), r);
    }

    [Fact]
    public void Sliced_images_draw_nine_pieces_with_fixed_corners()
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World);
        var texture = Texture.Solid("frame", 30, 30, Color.White);
        var sprite = new Sprite("frame", texture, new Rect(0, 0, 30, 30), border: new Vector4(10, 10, 10, 10));
        var image = UiBuilder.Rect(canvas.GameObject, "img", Vector2.Zero, new Vector2(200, 100)).With<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        var quads = DrawList.Build(t.World).OfType<QuadCommand>().ToList();
        Assert.Equal(9, quads.Count);
        // Corners are 10 sprite pixels = 10 canvas units = 15 screen pixels.
        Assert.Equal(new Rect(810, 465, 15, 15), quads[0].Bounds);
        Assert.Equal(new Rect(0, 0, 10 / 30f, 10 / 30f), quads[0].Uv);
        // Index 4 is the centre piece. The image covers 300 × 150 pixels from (810, 465), and
        // taking 15 off each side leaves 270 × 120 from (825, 480).
        Assert.Equal(new Rect(825, 480, 270, 120), quads[4].Bounds);
    }

    /// <summary>
    /// The bar covers 300 pixels from X 810. A quarter is 75 pixels; origin 1 keeps the right end,
    /// which starts at 810 + 225 = 1035 with U at 0.75. The texture is cropped along with the bar,
    /// not squeezed into it, and an amount of 1.5 counts as 1.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0, 810f, 75f, 0f, 0.25f)]
    [InlineData(0.25f, 1, 1035f, 75f, 0.75f, 0.25f)]
    [InlineData(1.5f, 0, 810f, 300f, 0f, 1f)]
    public void Filled_images_draw_their_share_from_the_origin(float amount, int origin, float x, float w, float u, float uw)
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World);
        var image = UiBuilder.Rect(canvas.GameObject, "bar", Vector2.Zero, new Vector2(200, 20)).With<Image>();
        image.Type = ImageType.Filled;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var quad = Assert.Single(DrawList.Build(t.World).OfType<QuadCommand>());
        Assert.Equal(x, quad.Bounds.X, 3);
        Assert.Equal(w, quad.Bounds.Width, 3);
        Assert.Equal(u, quad.Uv.X, 3);
        Assert.Equal(uw, quad.Uv.Width, 3);
    }

    [Fact]
    public void A_filled_image_at_zero_draws_nothing()
    {
        using var t = new TestWorld();
        var image = UiBuilder.Rect(UiBuilder.Canvas(t.World).GameObject, "bar", Vector2.Zero, new Vector2(200, 20)).With<Image>();
        image.Type = ImageType.Filled;
        image.FillAmount = 0;
        // The whole command list is checked, so not even a quad of zero width may be left behind.
        Assert.Empty(DrawList.Build(t.World));
    }

    [Fact]
    public void Slider_values_clamp_and_stretch_the_fill()
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.Canvas(t.World);
        var slider = UiBuilder.Rect(canvas.GameObject, "slider", Vector2.Zero, new Vector2(200, 20)).With<Slider>();
        var fill = UiBuilder.Rect(slider.GameObject, "fill", Vector2.Zero, Vector2.Zero);
        slider.FillRect = fill;
        slider.MaxValue = 100;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        slider.Value = 40;
        slider.Value = 150;
        // 150 clamps to 100, which is already the value, so this assignment must not call the
        // listener again.
        slider.Value = 150;
        Assert.Equal(100, slider.Value);
        Assert.Equal([40f, 100f], seen);
        slider.Value = 25;
        // The fill follows the value through its anchors: 25 of 100 puts AnchorMax.X at 0.25. Y is
        // compared with itself, so only X counts here.
        Assert.Equal(new Vector2(0.25f, fill.AnchorMax.Y), fill.AnchorMax);
        Assert.Equal(0, fill.AnchorMin.X);
    }
}
