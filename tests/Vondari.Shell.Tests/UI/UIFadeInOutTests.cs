/*
 * Checks the alpha values and the active flag that UIFadeInOut produces frame by frame. Setup
 * builds a small headless world with an image and a child text, and the tests start fades and step
 * it in frames of 0.1 s. The manual clock keeps the expected values independent of real time.
 */
using Vondari.Engine;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Engine.UI;
using Vondari.Shell.UI;
using Vondari.Testing;

namespace Vondari.Shell.Tests.UI;

public class UIFadeInOutTests
{
    /// <summary>A picture with a child label, both faded together; frames of 0.1 s.</summary>
    private static (HeadlessHost Host, UIFadeInOut Fade, Graphic[] Graphics) Setup(TempDir dir)
    {
        var world = new World(new WorldOptions(new ManualClock(), new EnginePaths(dir.Path, dir.Path), new DeviceProfile(DeviceKind.Pc, false), new EngineLog()));
        var picture = world.CreateObject("Picture");
        var image = picture.AddComponent<Image>();
        var label = world.CreateObject("Label");
        label.Transform.SetParent(picture.Transform);
        var text = label.AddComponent<Text>();
        var fade = picture.AddComponent<UIFadeInOut>();
        var host = new HeadlessHost(world);
        // Runs one frame before any fade starts, so the frames a test counts begin with its own
        // call.
        host.Step(TimeSpan.FromSeconds(0.1));
        return (host, fade, [image, text]);
    }

    /// <summary>
    /// The alpha shown lags one frame: a 0.5 s fade-in is at 0 after frame 1 and at 0.2 / 0.5 = 0.4
    /// after frame 3. Frame 5 completes it and sets 1. A 0.2 s fade-out switches the object off in
    /// frame 2 with the alpha still at 0.5.
    /// </summary>
    [Theory]
    // kind, seconds, frames of 0.1 s, alpha after them, still active
    [InlineData("in", 0.5, 1, 0.0f, true)]
    [InlineData("in", 0.5, 3, 0.4f, true)]
    [InlineData("in", 0.5, 5, 1.0f, true)]
    [InlineData("out", 0.2, 1, 1.0f, true)]
    [InlineData("out", 0.2, 2, 0.5f, false)]
    [InlineData("out-in", 0.5, 5, 1.0f, true)]
    public void Fades_move_the_alpha_of_every_graphic_each_frame_and_end_opaque_or_deactivated(
        string kind, double seconds, int frames, float alpha, bool active)
    {
        using var dir = new TempDir();
        var (host, fade, graphics) = Setup(dir);
        if (kind == "in") fade.FadeIn((float)seconds);
        else if (kind == "out") fade.FadeOut((float)seconds);
        else
        {
            // No frame runs between the two calls. If the fade-out stayed in force, it would
            // deactivate the object in the second frame.
            fade.FadeOut(0.2f);
            fade.FadeIn((float)seconds);
        }
        host.StepFrames(frames, TimeSpan.FromSeconds(0.1));
        Assert.All(graphics, g => Assert.Equal(alpha, g.Color.A, 3));
        Assert.Equal(active, fade.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_fade_in_wakes_an_inactive_object_from_transparent()
    {
        using var dir = new TempDir();
        var (host, fade, graphics) = Setup(dir);
        fade.GameObject.SetActive(false);
        fade.FadeIn(0.5f);
        Assert.True(fade.GameObject.ActiveSelf);
        // No frame has run since FadeIn, so the call itself must set the alpha to 0; otherwise the
        // object would wake up opaque.
        Assert.All(graphics, g => Assert.Equal(0f, g.Color.A));
        host.StepFrames(6, TimeSpan.FromSeconds(0.1));
        Assert.All(graphics, g => Assert.Equal(1f, g.Color.A));
    }
}
