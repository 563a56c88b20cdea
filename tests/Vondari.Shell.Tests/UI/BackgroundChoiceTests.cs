/*
 * Checks which background the loading page picks and how it is placed. The choice goes from the
 * remembered name to an index that GetRegDay works out from registration and login times, and then
 * to a bundle path or the launch image. The first tests call GetRegDay directly with a fixed day;
 * the others write preferences, start the page and inspect the resulting bgObj. Random picks and
 * the clock are replaced in the hook of StartUntilBackground, before the background arrives.
 */
using System.Numerics;
using Vondari.Engine.Core;
using Vondari.Engine.UI;
using Vondari.Shell.UI;

namespace Vondari.Shell.Tests.UI;

public class BackgroundChoiceTests
{
    /// <summary>
    /// Rounds down to a multiple of 86400, the start of a UTC day: 1700000000 - 80000 = 1699920000.
    /// </summary>
    private const long Today = 1_700_000_000 - 1_700_000_000 % 86400;
    private const long Day = 86400;

    [Theory]
    [InlineData(null, null, 2001)]
    [InlineData("", "", 2001)]
    [InlineData("soon", null, 2001)]
    [InlineData("1700000000", null, 2001)] // registered today or later
    [InlineData("-86400", null, 1001)]
    public void Registration_day_index_for_odd_times(string? reg, string? login, int expected)
    {
        // Attribute arguments must be constants, so the text 1700000000 only marks the row and
        // becomes Today + 10 here, a registration after the day began.
        var index = LoadingPage.GetRegDay(reg?.Replace("1700000000", (Today + 10).ToString()), login, Today, new CountingRandom());
        Assert.Equal(expected, index);
    }

    /// <summary>
    /// The index is 2001 plus the whole days before today, plus one for a login today: 3 days give
    /// 2004, or 2005 with the login. 2006 is the last of this series; 5 days and a login today pass
    /// it and fall to the long-time backgrounds.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 2001)] // registered one second before today
    [InlineData(3, 100, 2005)]
    [InlineData(3, -100, 2004)]
    [InlineData(5, -100, 2006)]
    [InlineData(5, 100, 1001)]
    [InlineData(9, -100, 1001)]
    public void Registration_day_index_counts_whole_days_and_a_login_today_as_one_more(int daysBefore, int loginOffset, int expected)
    {
        var reg = daysBefore == 0 ? Today - 1 : Today - daysBefore * Day;
        var index = LoadingPage.GetRegDay(reg.ToString(), (Today + loginOffset).ToString(), Today, new CountingRandom());
        Assert.Equal(expected, index);
    }

    [Fact]
    public void Long_time_players_get_one_of_the_two_long_time_backgrounds()
    {
        // The fixed seed makes the 40 draws repeatable, and they are enough for both values to
        // turn up.
        var random = new Random(7);
        var seen = Enumerable.Range(0, 40).Select(_ => LoadingPage.GetRegDay((Today - 30 * Day).ToString(), null, Today, random)).ToHashSet();
        Assert.Equal([1001, 1002], seen.Order());
    }

    [Theory]
    [InlineData("", "textures$bigbgpref$loading_1001.prefab.single", "loadingbg")]
    [InlineData("keep", "textures$bigbgpref$loadingpagebg.prefab.single", "LoadingBg.jpg")]
    [InlineData("loading_2006", "textures$bigbgpref$loading_2006.prefab.single", "loadingbg")]
    public void The_background_follows_the_remembered_name_else_the_registration_day_and_keep_shows_the_launch_image(
        string name, string bundle, string picture)
    {
        // Registered long ago, so only "keep" brings the launch images first.
        using var w = new PageWorld(loadAllRes: false, prefs: new() { ["loging_bg_name"] = name, ["time_reg"] = "1" });
        // CountingRandom answers 0 first, which makes the long-time pick 1001 rather than 1002.
        w.StartUntilBackground(p => p.random = new CountingRandom());
        Assert.Equal(bundle, w.Page.bgPath);
        Assert.Equal(name == "keep", w.Page.lanuchImageLoader!.LanuchImageExist);
        var bg = w.Page.Panel!.Transform.Find("bgObj")!.GameObject;
        Assert.Equal(picture, bg.GetComponent<Image>()!.Sprite!.Texture.Name);
    }

    [Fact]
    public void Without_a_registration_time_the_launch_images_go_first_and_become_the_background()
    {
        using var w = new PageWorld(loadAllRes: false).StartUntilBackground();
        Assert.True(w.Page.lanuchImageLoader!.LanuchImageExist);
        Assert.Equal(2001, w.Page.GetRegDay());
        Assert.Equal("LoadingBg.jpg", w.Page.Panel!.Transform.Find("bgObj")!.GameObject.GetComponent<Image>()!.Sprite!.Texture.Name);
    }

    [Fact]
    public void A_registration_three_days_ago_with_a_login_today_fetches_background_2005()
    {
        var today = LoadingPage.StartOfToday(DateTimeOffset.Now);
        using var w = new PageWorld(loadAllRes: false, prefs: new()
        {
            ["time_reg"] = (today - 3 * Day).ToString(),
            ["time_login"] = (today + 60).ToString(),
        });
        // Pins the page's clock two minutes into the day the preferences were computed from, so
        // midnight passing during the test cannot shift the index. Three days and a login today
        // give 2001 + 3 + 1.
        w.StartUntilBackground(p => p.Now = () => DateTimeOffset.FromUnixTimeSeconds(today + 120));
        Assert.Equal(2005, w.Page.bgIndex);
        Assert.False(w.Page.lanuchImageLoader!.LanuchImageExist);
        Assert.Null(w.Shell.Context.BaseCanvas!.Transform.Find("LoadingBg")!.GameObject.GetComponent<Image>()!.Sprite);
    }

    /// <summary>
    /// The factor compares the screen's ratio with 16 to 9: 2340 / 1080 divided by 16 / 9 is
    /// 1.21875. A 1920 by 1080 screen is exactly 16 to 9 and keeps scale 1.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 1.21875f)]
    [InlineData(1920, 1080, 1f)]
    public void A_screen_wider_than_16_to_9_stretches_a_fetched_background_and_otherwise_it_is_centred(int width, int height, float scaleX)
    {
        using var w = new PageWorld(loadAllRes: false, prefs: new() { ["time_reg"] = "1" }, width: width, height: height);
        w.StartUntilBackground();
        var bg = w.Page.Panel!.Transform.Find("bgObj")!;
        Assert.Equal(scaleX, bg.LocalScale.X, 4);
        Assert.Equal(1f, bg.LocalScale.Y);
        var rt = bg.GameObject.GetComponent<RectTransform>()!;
        var centred = scaleX == 1f;
        // For the wide screen this only asks that anchor and position do not both have their
        // centred values.
        Assert.Equal(centred, rt.AnchorMin == new Vector2(0.5f, 0.5f) && rt.AnchoredPosition == new Vector2(-640, 360));
    }
}
