namespace Vondari.Engine.Hosting;

/// <summary>Drives a world: owns its clock and decides when frames run and what they draw on.</summary>
public interface IGameHost : IDisposable
{
    World World { get; }

    /// <summary>Runs frames until the world quits, <paramref name="stop"/> says so, or the timeout passes.</summary>
    /// <returns>Why the run ended.</returns>
    HostRunResult Run(Func<bool>? stop = null, TimeSpan? timeout = null);
}

public enum HostRunResult
{
    Quit,
    Stopped,
    TimedOut,
}
