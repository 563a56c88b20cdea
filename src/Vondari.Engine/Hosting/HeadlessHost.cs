namespace Vondari.Engine.Hosting;

/// <summary>
/// Runs a world with no window. With a <see cref="ManualClock"/> a test steps frames and time by
/// hand; with a <see cref="SystemClock"/> it paces frames at the world's target frame rate.
/// </summary>
public sealed class HeadlessHost : IGameHost
{
    private readonly IClock clock;

    public HeadlessHost(World world)
    {
        World = world;
        clock = world.Clock;
    }

    public World World { get; }

    /// <summary>Advances a manual clock by <paramref name="delta"/> and runs one frame.</summary>
    public void Step(TimeSpan delta)
    {
        if (clock is not ManualClock manual)
            throw new InvalidOperationException("stepping by hand needs a manual clock");
        manual.Advance(delta);
        World.Frame();
    }

    /// <summary>Runs <paramref name="frames"/> frames, each <paramref name="delta"/> apart.</summary>
    public void StepFrames(int frames, TimeSpan delta)
    {
        for (var i = 0; i < frames && !World.QuitRequested; i++)
            Step(delta);
    }

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames.</summary>
    public bool StepUntil(Func<bool> condition, TimeSpan delta, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (World.QuitRequested) return condition();
            Step(delta);
        }
        return condition();
    }

    public HostRunResult Run(Func<bool>? stop = null, TimeSpan? timeout = null)
    {
        var deadline = timeout is { } t ? clock.Elapsed + t : TimeSpan.MaxValue;
        var manual = clock as ManualClock;
        while (true)
        {
            if (World.QuitRequested) return HostRunResult.Quit;
            if (stop?.Invoke() == true) return HostRunResult.Stopped;
            if (clock.Elapsed >= deadline) return HostRunResult.TimedOut;

            var frameStart = clock.Elapsed;
            var budget = FrameBudget();
            if (manual != null) manual.Advance(budget);
            World.Frame();
            if (manual == null)
            {
                var rest = budget - (clock.Elapsed - frameStart);
                if (rest > TimeSpan.Zero) Thread.Sleep(rest);
            }
        }
    }

    private TimeSpan FrameBudget()
    {
        var rate = World.TargetFrameRate > 0 ? World.TargetFrameRate : 60;
        return TimeSpan.FromSeconds(1.0 / rate);
    }

    public void Dispose() => World.Shutdown();
}
