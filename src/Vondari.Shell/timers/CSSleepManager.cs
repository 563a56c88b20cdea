namespace Vondari.Shell.Timers;

/// <summary>Dims the screen after idle time and wakes it on touch.</summary>
public sealed class CSSleepManager
{
    private static CSSleepManager? instance;

    public bool canCheck;

    public static CSSleepManager GetInstance() => instance ??= new CSSleepManager();

    /// <summary>The sleep check, run on the 50 ms manager tick after the timers.</summary>
    public void OnTick()
    {
    }
}
