using Vondari.Engine.Logging;

namespace Vondari.Engine.Timing;

/// <summary>A call repeated on game time; dispose it to stop.</summary>
public sealed class RepeatingCall : IDisposable
{
    internal RepeatingCall(Action action, double first, double period)
    {
        Action = action;
        First = first;
        Period = period;
    }

    internal Action Action { get; }

    internal double First { get; }

    internal long Runs { get; set; }

    /// <summary>Computed from the count, not summed, so the schedule never drifts.</summary>
    internal double Next => First + Runs * Period;

    internal double Period { get; }

    public bool Cancelled { get; private set; }

    public void Dispose() => Cancelled = true;
}

/// <summary>
/// Runs calls after a delay and then every period of game time. A long frame runs a call as
/// many times as its period fitted in, so a 50 ms tick keeps its count.
/// </summary>
internal sealed class RepeatingCalls
{
    private readonly List<RepeatingCall> calls = new();
    private readonly EngineLog log;

    public RepeatingCalls(EngineLog log) => this.log = log;

    public RepeatingCall Add(Action action, double now, double firstDelay, double period)
    {
        if (period <= 0) throw new ArgumentOutOfRangeException(nameof(period), "period must be positive");
        var call = new RepeatingCall(action, now + Math.Max(0, firstDelay), period);
        calls.Add(call);
        return call;
    }

    public void Run(double now)
    {
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            while (!call.Cancelled && call.Next <= now + 1e-7)
            {
                call.Runs++;
                try
                {
                    call.Action();
                }
                catch (Exception e)
                {
                    log.LogError($"repeating call failed: {e}");
                }
            }
        }
        calls.RemoveAll(c => c.Cancelled);
    }
}
