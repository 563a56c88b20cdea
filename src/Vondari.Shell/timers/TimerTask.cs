namespace Vondari.Shell.Timers;

/// <summary>One pending delayed call; it fires once and then forgets its callback.</summary>
public sealed class TimerTask
{
    public TimerTask(float ms, Action callback)
    {
        msec = ms;
        this.callback = callback;
    }

    /// <summary>Milliseconds still to wait; counts down by 50 per manager tick.</summary>
    public float msec;

    public Action? callback;
}
