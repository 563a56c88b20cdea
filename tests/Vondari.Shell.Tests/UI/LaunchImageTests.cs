/*
 * Checks the pictures loaded from the package at launch and the slideshow the loading page makes
 * of them. Each test prepares LoginImage files and a model count through PageWorld, steps until
 * the background is up, and then looks at the images under the base canvas. The slideshow tests go
 * on stepping the manual clock and read curShowModelIndex, the active flags and the alpha of the
 * fades.
 */
using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.UI;
using Vondari.Shell.UI;

namespace Vondari.Shell.Tests.UI;

public class LaunchImageTests
{
    /// <summary>Character pictures 1 to <paramref name="count"/> in the package, copies of the logo.</summary>
    private static Action<string> WithPictures(int count) => package =>
    {
        var dir = Path.Combine(package, "StreamingAssets", "LoginImage");
        for (var i = 1; i <= count; i++) File.Copy(Path.Combine(dir, "I18NLogo.png"), Path.Combine(dir, $"LodingModel{i}.png"));
    };

    /// <summary>
    /// The child must exist directly under the base canvas, even when its picture was not loaded;
    /// callers then see a null Sprite.
    /// </summary>
    private static Image CanvasImage(PageWorld w, string name) =>
        w.Shell.Context.BaseCanvas!.Transform.Find(name)!.GameObject.GetComponent<Image>()!;

    /// <summary>
    /// A registration time of 1 lies long ago and does not ask for the launch background, so
    /// loadAllRes alone decides here. The login background and the logo are loaded in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_launch_background_is_fetched_only_when_asked_for(bool loadAllRes, bool launch)
    {
        using var w = new PageWorld(loadAllRes, prefs: new() { ["time_reg"] = "1" }).StartUntilBackground();
        Assert.Equal(launch, w.Page.lanuchImageLoader!.LanuchImageExist);
        Assert.Equal(launch, CanvasImage(w, "LoadingBg").Sprite != null);
        var login = CanvasImage(w, "LoginBg").Sprite!;
        Assert.Equal(("LoginPageBg.jpg", 1f, new Vector2(0.5f, 0.5f)), (login.Texture.Name, login.PixelsPerUnit, login.Pivot));
        Assert.Equal("I18NLogo.png", CanvasImage(w, "Logo").Sprite!.Texture.Name);
    }

    [Fact]
    public void Six_pictures_fill_the_three_elements_and_copies_of_the_first_at_its_place()
    {
        using var w = new PageWorld(modelCount: 6, preparePackage: WithPictures(6)).StartUntilBackground();
        var canvas = w.Shell.Context.BaseCanvas!.Transform;
        var first = canvas.Find("LodingModel1")!;
        for (var i = 1; i <= 6; i++)
        {
            var model = canvas.Find("LodingModel" + i)!;
            var image = model.GameObject.GetComponent<Image>()!;
            Assert.Equal("LodingModel" + i + ".png", image.Sprite!.Texture.Name);
            Assert.Equal(new Vector2(420, 140), model.GameObject.GetComponent<RectTransform>()!.SizeDelta);
            // Only the first three pictures have elements of their own; 4 to 6 must lie exactly
            // where the first one does.
            if (i >= 4) Assert.Equal(first.GameObject.GetComponent<RectTransform>()!.AnchoredPosition, model.GameObject.GetComponent<RectTransform>()!.AnchoredPosition);
        }
        Assert.Equal(6, w.Page.modelImageList!.Count);
    }

    [Fact]
    public void A_missing_logo_ends_the_sequence_with_its_log_line_and_the_page_still_comes()
    {
        using var w = new PageWorld(modelCount: 3, preparePackage: p =>
        {
            // The pictures are copies of the logo, so they have to be made before it is deleted.
            // They are then present in the package, and an empty LodingModel1 shows that loading
            // stopped at the logo.
            WithPictures(3)(p);
            File.Delete(Path.Combine(p, "StreamingAssets", "LoginImage", "I18NLogo.png"));
        }).StartUntilBackground();
        Assert.Contains(w.Shell.Texts, t => t.Contains("解包I18NLogo.png文件失败，可能是安装包中不包含资源文件:"));
        Assert.Null(CanvasImage(w, "LodingModel1").Sprite);
        Assert.NotNull(w.Page.Panel);
    }

    [Fact]
    public void Pictures_and_tips_rotate_every_six_seconds_fading_the_old_picture_out_and_the_next_in()
    {
        using var w = new PageWorld(modelCount: 3, preparePackage: WithPictures(3));
        w.StartUntilBackground(p => p.random = new CountingRandom());
        var page = w.Page;
        var models = page.modelImageList!;
        // The random start is 0, so the first run shows picture 1 (index 1) and tip 0.
        w.Seconds(0.6);
        Assert.Equal(1, page.curShowModelIndex);
        Assert.Equal([false, true, false], models.Select(m => m.GameObject.ActiveSelf));
        Assert.Equal(1f, Alpha(models[1]));
        Assert.Equal(page.msgStrList[1], page.msg2!.Content);

        // Six seconds on, the next picture is up. The old one must already be inactive, so its
        // fade-out has ended as well.
        w.Seconds(6);
        Assert.Equal(2, page.curShowModelIndex);
        Assert.Equal([false, false, true], models.Select(m => m.GameObject.ActiveSelf));
        Assert.Equal(page.msgStrList[2], page.msg2.Content);
        // After index 2 the rotation wraps round to 0, as there are three pictures.
        w.Seconds(6);
        Assert.Equal(0, page.curShowModelIndex);
    }

    [Fact]
    public void With_one_picture_the_same_picture_fades_in_again_from_transparent()
    {
        using var w = new PageWorld(modelCount: 1, preparePackage: WithPictures(1)).StartUntilBackground();
        var model = w.Page.modelImageList!.Single();
        Assert.Equal(0, w.Page.curShowModelIndex);
        w.Seconds(1);
        Assert.Equal(1f, Alpha(model));
        // 700 frames of 10 ms are 7 s, enough to meet the next six-second change. With a single
        // picture the index cannot show that change, so the drop in alpha has to.
        Assert.True(w.Shell.StepUntil(() => Alpha(model) < 0.5f, 700));
        w.Seconds(1);
        Assert.Equal((1f, true), (Alpha(model), model.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Reads the image on the same object as the fade, so children are not looked at.
    /// </summary>
    private static float Alpha(UIFadeInOut fade) => fade.GameObject.GetComponent<Image>()!.Color.A;
}
