using Vondari.Engine.Desktop.Native;

namespace Vondari.Engine.Desktop;

/// <summary>
/// A window that is minimised or loses the keyboard pauses the world, as a phone app going to
/// the background does; restored and focused again, it resumes.
/// </summary>
internal sealed class WindowPause
{
    private readonly World world;
    private readonly WindowFrameReader frames;
    private bool minimised;
    private bool unfocused;

    public WindowPause(World world, WindowFrameReader frames)
    {
        this.world = world;
        this.frames = frames;
    }

    /// <summary>One SDL window event; it is applied at the start of the next frame, on the main thread.</summary>
    public void OnWindowEvent(byte sdlWindowEvent) => world.RunOnMainThread(() => Apply(sdlWindowEvent));

    private void Apply(byte e)
    {
        switch (e)
        {
            case SdlNative.SDL_WINDOWEVENT_MINIMIZED: minimised = true; break;
            case SdlNative.SDL_WINDOWEVENT_RESTORED: minimised = false; break;
            case SdlNative.SDL_WINDOWEVENT_FOCUS_LOST: unfocused = true; break;
            case SdlNative.SDL_WINDOWEVENT_FOCUS_GAINED: unfocused = false; break;
            default: return;
        }
        frames.Minimised = minimised;
        world.SetPaused(minimised || unfocused);
    }
}
