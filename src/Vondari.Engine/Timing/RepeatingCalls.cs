using Vondari.Engine.Logging;

namespace Vondari.Engine.Timing;

/// <summary>A call repeated on game time; dispose it to stop.</summary>
public sealed class RepeatingCall : IDisposable
{
    internal RepeatingCall(Action action, double next, double period)
    {
        Action = action;
        Next = next;
        Period = period;
    }

    internal Action Action { get; }

    internal double Next { get; set; }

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
            while (!call.Cancelled && call.Next <= now + 1e-9)
            {
                call.Next += call.Period;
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
