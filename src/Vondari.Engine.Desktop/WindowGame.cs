/*
 * Runs the world inside a window's game loop. Update looks for a reason to end, passes on the
 * window size and steps the world; Draw renders into an off-screen target, answers frame reads
 * from it, copies it to the window and lets the next Update step again. Initialize and LoadContent
 * run before both and fill the fields they use. An exception in either is kept in Failure and ends
 * the loop, so the caller looks there and at Result afterwards.
 */
using System.Runtime.ExceptionServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vondari.Engine.Desktop.Native;
using Vondari.Engine.Hosting;

namespace Vondari.Engine.Desktop;

/// <summary>The window's game loop: one world frame per update, the draw list per draw, the screenshot when asked.</summary>
internal sealed class WindowGame : Game
{
    private readonly World world;
    private readonly DesktopHostOptions options;
    private readonly Rendering.Font font;
    private readonly Func<bool>? stop;
    private readonly TimeSpan deadline;
    private readonly GraphicsDeviceManager graphics;
    private readonly FunctionKeys functionKeys;
    private SdlEventWatch? watch;
    private DrawListRenderer? renderer;
    private RenderTarget2D? target;
    private SpriteBatch? blit;
    private bool screenshotTaken;
    /// <summary>
    /// True once a stop or time-out ends the loop; the Exiting handler then leaves the world
    /// running.
    /// </summary>
    private bool finishing;
    /// <summary>
    /// Starts true so that the first Update can step the world before anything has been drawn.
    /// </summary>
    private bool drawnSinceFrame = true;
    private readonly Action<long>? drawn;
    private readonly WindowFrameReader frameReader;

    public WindowGame(World world, DesktopHostOptions options, Rendering.Font font, FunctionKeys functionKeys, Func<bool>? stop, TimeSpan deadline,
        Action<long>? drawn = null)
    {
        this.functionKeys = functionKeys;
        this.drawn = drawn;
        this.world = world;
        this.options = options;
        this.font = font;
        this.stop = stop;
        this.deadline = deadline;
        world.FrameReader = frameReader = new WindowFrameReader(world);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = false,
        };
        IsMouseVisible = true;
        IsFixedTimeStep = true;
        // Closing the window quits the world; a stop or time-out leaves that to the caller.
        Exiting += (_, _) =>
        {
            if (!finishing) world.Quit();
        };
    }

    /// <summary>
    /// Stays Quit when the window is closed by hand, and also after an exception, so Failure has to
    /// be looked at first.
    /// </summary>
    public HostRunResult Result { get; private set; } = HostRunResult.Quit;

    public ExceptionDispatchInfo? Failure { get; private set; }

    private long framesDrawn;

    protected override void Initialize()
    {
        if (DesktopHost.IsOffscreenActive() && !options.AllowOffscreenDriver)
            throw new InvalidOperationException("SDL chose its offscreen driver; refusing to run without a display");
        Window.Title = options.Title;
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += (_, _) =>
        {
            var size = Window.ClientBounds;
            // A window without area is passed over, and the back buffer keeps its last usable
            // size.
            if (size.Width <= 0 || size.Height <= 0) return;
            graphics.PreferredBackBufferWidth = size.Width;
            graphics.PreferredBackBufferHeight = size.Height;
            graphics.ApplyChanges();
        };
        // The pause shares this window's frame reader, so minimising both pauses the world and
        // makes frame reads answer null.
        watch = new SdlEventWatch(world.Input, functionKeys, new WindowPause(world, frameReader).OnWindowEvent);
        // Typed text (and an input method's composition) arrive as text events only while text input is on.
        SdlNative.SDL_StartTextInput();
        // The base call runs LoadContent, which needs the graphics device.
        base.Initialize();
    }

    protected override void LoadContent()
    {
        renderer = new DrawListRenderer(GraphicsDevice, font);
        world.AssetUnloaded += renderer.Unloaded;
        blit = new SpriteBatch(GraphicsDevice);
    }

    protected override void Update(GameTime gameTime)
    {
        try
        {
            // The order decides the result when several hold at once: a quit wins over a stop, and
            // a stop over the deadline.
            if (world.QuitRequested) { Finish(HostRunResult.Quit); return; }
            if (stop?.Invoke() == true) { Finish(HostRunResult.Stopped); return; }
            if (world.Clock.Elapsed >= deadline) { Finish(HostRunResult.TimedOut); return; }
            // A rate of 0 or less means 60; a rate of 30 gives steps of about 33 ms.
            var rate = world.TargetFrameRate > 0 ? world.TargetFrameRate : 60;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / rate);
            var (w, h) = BackBufferSize();
            watch!.WindowWidth = w;
            watch.WindowHeight = h;
            world.Screen.ReportDeviceSize(w, h);
            // Kept above the check below, so that pending keys are handled even in an Update that
            // steps no frame.
            functionKeys.RunPending();
            // Behind time, the fixed step calls Update several times before the next Draw; the world
            // measures its own frame time, so those extra frames would only repeat work and fall further behind.
            if (!drawnSinceFrame) return;
            drawnSinceFrame = false;
            world.Frame();
        }
        catch (Exception e)
        {
            Failure = ExceptionDispatchInfo.Capture(e);
            Exit();
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        try
        {
            var (w, h) = BackBufferSize();
            if (target is null || target.Width != w || target.Height != h)
            {
                target?.Dispose();
                target = new RenderTarget2D(GraphicsDevice, w, h);
            }
            GraphicsDevice.SetRenderTarget(target);
            GraphicsDevice.Clear(Color.Black);
            renderer!.Render(Rendering.DrawList.Build(world, w, h), w, h);
            // The target must be released before it can be read back or drawn from.
            GraphicsDevice.SetRenderTarget(null);
            frameReader.Fulfil(target);
            // Opaque copies the pixels as they are; blending would let the target's alpha change
            // the picture.
            blit!.Begin(SpriteSortMode.Immediate, BlendState.Opaque);
            blit.Draw(target, Vector2.Zero, Color.White);
            blit.End();
            drawnSinceFrame = true;
            drawn?.Invoke(++framesDrawn);
            TakeScreenshotIfDue(w, h);
        }
        catch (Exception e)
        {
            Failure = ExceptionDispatchInfo.Capture(e);
            Exit();
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            watch?.Dispose();
            // The world is handed in and can outlive the window, so it must not go on calling a
            // disposed renderer.
            if (renderer is not null) world.AssetUnloaded -= renderer.Unloaded;
            renderer?.Dispose();
            target?.Dispose();
            blit?.Dispose();
        }
        base.Dispose(disposing);
    }

    private (int, int) BackBufferSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        // At least 1 by 1, since a render target cannot be made without area.
        return (Math.Max(1, pp.BackBufferWidth), Math.Max(1, pp.BackBufferHeight));
    }

    private void TakeScreenshotIfDue(int w, int h)
    {
        // Waits until the world has run a frame, and then for the caller's condition if there is
        // one.
        if (options.ScreenshotPath is not { } path || screenshotTaken || world.Time.FrameCount == 0) return;
        if (options.ScreenshotWhen is { } when && !when()) return;
        // Set before writing, so a failed write is not tried again; its exception ends the loop
        // through Draw.
        screenshotTaken = true;
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Written under another name, flushed and then moved, so whoever waits for the path never
        // finds half a picture.
        var part = full + ".part";
        using (var file = File.Create(part))
        {
            target!.SaveAsPng(file, w, h);
            file.Flush(flushToDisk: true);
        }
        File.Move(part, full, overwrite: true);
        world.Log.Log($"screenshot written to {full}");
        // The next Update sees this request and finishes with Quit.
        world.Quit();
    }

    private void Finish(HostRunResult result)
    {
        Result = result;
        finishing = result != HostRunResult.Quit;
        Exit();
    }
}
