using Vondari.Engine.Core;
using Vondari.Engine.Platform;
using Vondari.Shell.Timers;

namespace Vondari.Shell.Startup;

/// <summary>
/// The start-up component on the first scene's camera object: fixes screen and frame rate,
/// creates the context and starts the 50 ms manager tick.
/// </summary>
public sealed class GameEnter : Behaviour
{
    /// <summary>Seconds from creation to the first manager tick.</summary>
    public const double FirstManagerTick = 1.0;

    public const double ManagerTickPeriod = 0.05;

    public GameContext? context;
    public TimerManager? timerManager;
    public int deviceWidth;
    public int deviceHeight;

    protected override void Start()
    {
        World.DontDestroyOnLoad(GameObject);
        var screen = World.Screen;
        screen.SleepTimeout = ScreenState.NeverSleep;
        screen.AutorotateToLandscapeLeft = true;
        screen.AutorotateToLandscapeRight = true;
        screen.AutorotateToPortrait = false;
        screen.AutorotateToPortraitUpsideDown = false;
        deviceWidth = screen.Width;
        deviceHeight = screen.Height;
        screen.SetResolution(1280, 720, false);
        World.VSyncCount = 0;
        World.TargetFrameRate = World.Platform == RuntimePlatform.Android ? 45 : 60;

        context = GameContext.GetInstance();
        timerManager = TimerManager.GetInstance();
        World.InvokeRepeating(OnManagerTimer, FirstManagerTick, ManagerTickPeriod);
        context.Activate(this);
    }

    /// <summary>Every 50 ms: the timer manager, then the sleep manager.</summary>
    public void OnManagerTimer()
    {
        timerManager!.OnTick();
        CSSleepManager.GetInstance().OnTick();
    }

    protected override void FixedUpdate() => context?.Tick();

    protected override void OnApplicationQuit() => context?.socket?.Dispose();
}
