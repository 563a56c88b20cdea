using System.Globalization;
using Vondari.Engine;
using Vondari.Lua;
using Vondari.Shell.Lua;
using Vondari.Shell.Startup;

namespace Vondari.Shell.Timers;

/// <summary>
/// Dims the screen and lowers the frame rate after a long time without touches, restores both on
/// the next touch, and tells the script object <c>SleepManager.Instance</c> about sleeping,
/// waking, pausing and resuming. The system's own screen timeout is off, so this is the only
/// dimming. Main thread only.
/// </summary>
public sealed class CSSleepManager
{
    /// <summary>Consecutive idle ticks (of 50 ms) after which the screen dims: about five minutes.</summary>
    public const int IdleTicksToSleep = 6001;

    public const int SleepFrameRate = 30;
    public const int AwakeFrameRate = 45;

    internal static CSSleepManager? instance;

    private static readonly string[] Handlers =
    [
        ScriptContract.SleepManager.OnWakeUp, ScriptContract.SleepManager.OnSleep,
        ScriptContract.SleepManager.OnPause, ScriptContract.SleepManager.OnResume,
    ];

    private readonly ScriptObject insTable = new(ScriptContract.SleepManager.Instance);
    private long pressesSeen;

    /// <summary>Idle checking on; the start-up switches it on on phones.</summary>
    public bool canCheck;

    /// <summary>The screen is at normal brightness.</summary>
    public bool IsWakeUp { get; private set; } = true;

    /// <summary>Whether the last tick saw a touch.</summary>
    internal bool touch;

    /// <summary>Consecutive idle ticks while awake.</summary>
    internal int idelCount;

    /// <summary>The brightness to dim to, from the script's "SleepLight" (0 when not given).</summary>
    internal int sleepLight;

    public static CSSleepManager GetInstance() => instance ??= new CSSleepManager();

    /// <summary>
    /// The sleep check, run on the 50 ms manager tick after the timers. A press since the last
    /// tick counts as a touch as well as a pointer held now, so a quick tap between two ticks
    /// wakes the screen too; on a desktop the mouse buttons and the keys stand in for touches.
    /// </summary>
    public void OnTick()
    {
        if (!canCheck) return;
        var input = World?.Input;
        touch = input != null && (input.PointerCount > 0 || input.PointerPressCount + input.KeyPressCount != pressesSeen);
        if (input != null) pressesSeen = input.PointerPressCount + input.KeyPressCount;
        if (touch)
        {
            idelCount = 0;
            if (!IsWakeUp)
            {
                ResetLight();
                IsWakeUp = true;
            }
        }
        else if (IsWakeUp)
        {
            idelCount++;
            if (idelCount >= IdleTicksToSleep)
            {
                SetLight();
                IsWakeUp = false;
            }
        }
        else
        {
            idelCount = 0;
        }
    }

    /// <summary>Goes to sleep: the low frame rate, the script's "OnSleep", then the dimmed brightness.</summary>
    public void SetLight()
    {
        if (World is { } world) world.TargetFrameRate = SleepFrameRate;
        OnSleep();
        GameContext.GetInstance().AndroidSide.SetLight(sleepLight);
    }

    /// <summary>Wakes up: the normal frame rate, the script's "OnWakeUp", then normal brightness. The state stays as it was.</summary>
    public void ResetLight()
    {
        if (World is { } world) world.TargetFrameRate = AwakeFrameRate;
        OnWakeUp();
        GameContext.GetInstance().AndroidSide.ResetLight();
    }

    public void OnWakeUp()
    {
        idelCount = 0;
        Notify(ScriptContract.SleepManager.OnWakeUp);
    }

    public void OnSleep()
    {
        IsWakeUp = false;
        idelCount = 0;
        Notify(ScriptContract.SleepManager.OnSleep);
    }

    public void OnPause() => Notify(ScriptContract.SleepManager.OnPause);

    public void OnResume() => Notify(ScriptContract.SleepManager.OnResume);

    /// <summary>
    /// What the platform bridges do on application pause and resume: pausing restores brightness
    /// and frame rate but leaves the state as it was; resuming counts as a wake-up.
    /// </summary>
    public void ApplicationPaused(bool paused)
    {
        if (paused)
        {
            OnPause();
            ResetLight();
        }
        else
        {
            OnResume();
            OnWakeUp();
        }
    }

    /// <summary>Looks the script object and its handlers up again, and its "SleepLight".</summary>
    public void InitFunction()
    {
        if (insTable.Find(Handlers) is null) return;
        var light = insTable.Field(ScriptContract.SleepManager.SleepLight);
        if (!light.IsNil) sleepLight = ToInt(light);
        light.DisposeHandle();
    }

    /// <summary>The world of the started shell, if it has started.</summary>
    private static World? World => GameContext.instance?.root?.World;

    private void Notify(string handler)
    {
        if (!insTable.Has(handler)) InitFunction();
        insTable.Call(handler);
    }

    /// <summary>The nearest integer to a number or numeric text; 0 for anything else.</summary>
    private static int ToInt(LuaValue v)
    {
        double d;
        if (v.Type == LuaType.Number) d = v.Number;
        else if (v.Type != LuaType.String || !double.TryParse(v.String, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return 0;
        d = Math.Round(d);
        return double.IsFinite(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : 0;
    }
}
