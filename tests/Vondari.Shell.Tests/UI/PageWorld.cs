using Vondari.Engine.Platform;
using Vondari.Shell.Startup;
using Vondari.Shell.Tests.Support;
using Vondari.Shell.UI;

namespace Vondari.Shell.Tests.UI;

/// <summary>
/// A shell world for the loading page: build identity set for the test and put back afterwards,
/// preferences written before start-up, and steps of 10 ms on the manual clock.
/// </summary>
internal sealed class PageWorld : IDisposable
{
    private readonly bool loadAllRes = CSVersion.loadAllRes;
    private readonly int modelCount = CSVersion.loadingModelCount;

    public PageWorld(bool loadAllRes = true, int modelCount = 0, Dictionary<string, string>? prefs = null,
        Action<string>? preparePackage = null, int width = 1920, int height = 1080)
    {
        CSVersion.loadAllRes = loadAllRes;
        CSVersion.loadingModelCount = modelCount;
        Shell = new ShellWorld(DeviceKind.Android, preparePackage, width, height);
        foreach (var (key, value) in prefs ?? []) Shell.World.Preferences.SetString(key, value);
    }

    public ShellWorld Shell { get; }

    public LoadingPage Page => Shell.Context.LoadingPage!;

    /// <summary>Starts the shell and steps until the page's background is up.</summary>
    public PageWorld StartUntilBackground(Action<LoadingPage>? beforeArrival = null)
    {
        Shell.World.LoadSceneNow("Start");
        Shell.Step();
        beforeArrival?.Invoke(Page);
        Assert.True(Shell.StepUntil(() => Page.BackgroundShown, 500), "the loading page's background never came up");
        return this;
    }

    public void Seconds(double seconds)
    {
        var frames = (int)Math.Round(seconds / 0.01);
        Shell.Steps(frames);
    }

    public void Dispose()
    {
        Shell.Dispose();
        CSVersion.loadAllRes = loadAllRes;
        CSVersion.loadingModelCount = modelCount;
    }
}

/// <summary>Answers 0, 1, 2, … for every bounded draw, so picks are predictable.</summary>
internal sealed class CountingRandom : Random
{
    private int next;

    public override int Next(int maxValue) => maxValue <= 0 ? 0 : next++ % maxValue;

    public override int Next(int minValue, int maxValue) => maxValue <= minValue ? minValue : minValue + next++ % (maxValue - minValue);
}
