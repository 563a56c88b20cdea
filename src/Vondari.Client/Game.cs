using Vondari.Client.Cli;
using Vondari.Engine;
using Vondari.Engine.Hosting;
using Vondari.Engine.Logging;
using Vondari.Engine.Platform;
using Vondari.Shell.Startup;

namespace Vondari.Client;

/// <summary>Composes the engine and the shell into a running game and reports how the run ended.</summary>
public static class Game
{
    public const string FirstScene = "Start";

    public static int Play(PlayOptions options, IClock clock, TextWriter output)
    {
        var log = new EngineLog(output);
        if (options.ScriptLimit is { } scriptLimit) Shell.Lua.LuaSvrManager.ScriptCallLimit = scriptLimit;
        var world = new World(new WorldOptions(clock, new EnginePaths(options.DataDir, options.PackageDir),
            new DeviceProfile(options.Device, options.Editor), log));
        RegisterComponents(world);
        var context = GameContext.GetInstance();
        context.editor = options.Editor;
        context.CdnOverride = options.Cdn;
        context.ServerListOverride = options.ServerList;
        context.GameServicesUrl = options.Services;
        context.VoiceInputFile = options.VoiceFile;
        context.AutoLoginAccount = options.Login;
        string? halted = null;
        context.StartupHalted += message => halted = message;

        // Without a named stage a screenshot shows the loading page once its background is up.
        bool ScreenshotDue() => options.ExitAt == ExitStage.None
            ? context.LoadingPage?.BackgroundShown == true
            : Reached(world, context, options.ExitAt);
        using var host = Hosting.HostFactory.Create(world, options, ScreenshotDue);
        var dialogs = new Hosting.DialogWatch(world, Hosting.DialogWatch.Of(world, context), answer: options.Headless);
        if (options.StdinInput) Hosting.StandardInputDriver.Start(world, Console.In, output);
        world.LoadSceneNow(FirstScene);
        // With a screenshot the host itself quits once the picture is written. A halted start ends a
        // run that waits for a stage (or has no window); in the window the user reads why and answers.
        var endOnHalt = options.Headless || options.ExitAt != ExitStage.None;
        using var watchdog = options.Timeout is { } limit
            ? new Hosting.RunWatchdog(limit + Hosting.RunWatchdog.Grace, () => TimedOutHard(output, options.ExitAt))
            : null;
        var result = host.Run(() => (halted != null && endOnHalt) || dialogs.StoppedAt != null
            || (options.Screenshot is null && Reached(world, context, options.ExitAt)), options.Timeout);

        halted ??= dialogs.StoppedAt;
        if (halted != null)
        {
            output.WriteLine("vondari: start-up stopped: " + halted);
            return 1;
        }
        if (result == HostRunResult.TimedOut)
        {
            output.WriteLine($"vondari: timed out before reaching {Describe(options.ExitAt)}");
            return 3;
        }
        return 0;
    }

    /// <summary>The frame loop did not answer by its deadline: say so and end the process with the time-out code.</summary>
    private static void TimedOutHard(TextWriter output, ExitStage stage)
    {
        output.WriteLine($"vondari: timed out before reaching {Describe(stage)} (a frame did not return)");
        output.Flush();
        Environment.Exit(3);
    }

    private static void RegisterComponents(World world)
    {
        world.ComponentTypes.Register<GameEnter>(nameof(GameEnter));
        world.ComponentTypes.Register<GameStart>(nameof(GameStart));
        Shell.Lua.ShellLua.RegisterComponents(world.ComponentTypes);
        Shell.UI.WidgetComponents.RegisterComponents(world.ComponentTypes);
        Shell.Scene.SceneComponents.RegisterComponents(world.ComponentTypes);
    }

    private static bool Reached(World world, GameContext context, ExitStage stage) => stage switch
    {
        ExitStage.Updated => context.UpdateCompleted,
        ExitStage.Main => world.Objects.FindObjectOfType<GameStart>()?.HasStarted == true,
        ExitStage.Subpackages => world.Objects.FindObjectOfType<GameStart>()?.HasStarted == true
            && File.Exists(context.LocalResPath + "/" + Shell.Update.CSSubpackageManager.FlagFileName),
        ExitStage.Ingame => context.SceneManager?.MapLoaded == true && world.Find(HeroObjectName) is { ActiveInHierarchy: true },
        _ => false,
    };

    /// <summary>The name the sample's scripts give the hero's object once it stands on a map.</summary>
    public const string HeroObjectName = "hero";

    private static string Describe(ExitStage stage) => stage switch
    {
        ExitStage.Updated => "the end of the update",
        ExitStage.Main => "scene Main",
        ExitStage.Subpackages => "the end of the sub-package downloads",
        ExitStage.Ingame => "the hero in the town",
        _ => "the end",
    };
}
