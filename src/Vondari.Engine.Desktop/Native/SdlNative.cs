/*
 * Binds the host straight to SDL2 with flags, event numbers, imported functions and a string
 * helper. The static constructor registers Resolve for the whole assembly, and the runtime then
 * calls it to find the library behind the imports.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Vondari.Engine.Desktop.Native;

/// <summary>
/// The few SDL2 calls the host makes itself, in the SDL library bundled with the drawing
/// package (the same copy the window uses, so an event watch sees the window's events).
/// </summary>
internal static unsafe partial class SdlNative
{
    public const string Library = "libSDL2-2.0.so.0";
    public const uint SDL_INIT_VIDEO = 0x20;
    public const uint SDL_QUIT = 0x100;
    public const uint SDL_WINDOWEVENT = 0x200;
    /// <summary>
    /// Sent in a byte of an SDL_WINDOWEVENT, as are the other window codes here; these are not
    /// event types.
    /// </summary>
    public const byte SDL_WINDOWEVENT_MINIMIZED = 7;
    public const byte SDL_WINDOWEVENT_RESTORED = 9;
    public const uint SDL_KEYDOWN = 0x300;
    public const uint SDL_KEYUP = 0x301;
    public const uint SDL_TEXTEDITING = 0x302;
    public const uint SDL_TEXTINPUT = 0x303;
    public const byte SDL_WINDOWEVENT_FOCUS_GAINED = 12;
    public const byte SDL_WINDOWEVENT_FOCUS_LOST = 13;
    public const uint SDL_MOUSEMOTION = 0x400;
    public const uint SDL_MOUSEBUTTONDOWN = 0x401;
    public const uint SDL_MOUSEBUTTONUP = 0x402;
    public const uint SDL_FINGERDOWN = 0x700;
    public const uint SDL_FINGERUP = 0x701;
    public const uint SDL_FINGERMOTION = 0x702;
    /// <summary>
    /// The mouse id SDL puts on mouse events it makes up from touches.
    /// </summary>
    public const uint SDL_TOUCH_MOUSEID = uint.MaxValue;
    /// <summary>
    /// SDL_PushEvent copies a whole event, so the buffer given to it needs this many bytes even for
    /// a short one.
    /// </summary>
    public const int SDL_EVENT_SIZE = 56;

    /// <summary>
    /// Runs before the first import is called. The runtime accepts one resolver per assembly, so a
    /// second registration would throw.
    /// </summary>
    static SdlNative() => NativeLibrary.SetDllImportResolver(typeof(SdlNative).Assembly, Resolve);

    [LibraryImport(Library)]
    public static partial int SDL_InitSubSystem(uint flags);

    [LibraryImport(Library)]
    public static partial void SDL_QuitSubSystem(uint flags);

    /// <summary>
    /// Stays a raw pointer because SDL owns the string; a marshalled string return would try to
    /// free it.
    /// </summary>
    [LibraryImport(Library)]
    public static partial nint SDL_GetError();

    [LibraryImport(Library)]
    public static partial nint SDL_GetCurrentVideoDriver();

    [LibraryImport(Library)]
    public static partial void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<nint, byte*, int> filter, nint userdata);

    /// <summary>
    /// Removes a watch only when both the function and the user data match those it was added with.
    /// </summary>
    [LibraryImport(Library)]
    public static partial void SDL_DelEventWatch(delegate* unmanaged[Cdecl]<nint, byte*, int> filter, nint userdata);

    [LibraryImport(Library)]
    public static partial int SDL_PushEvent(byte* sdlEvent);

    [LibraryImport(Library)]
    public static partial void SDL_StartTextInput();

    [LibraryImport(Library)]
    public static partial uint SDL_GetWindowID(nint window);

    public static string Text(nint utf8) => Marshal.PtrToStringUTF8(utf8) ?? "";

    /// <summary>Prefers the package's copy beside the program, then the system's.</summary>
    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        // Zero hands any other library back to the runtime's normal search.
        if (name != Library) return 0;
        var baseDir = AppContext.BaseDirectory;
        foreach (var candidate in new[]
                 {
                     Path.Combine(baseDir, "runtimes", RuntimeInformation.RuntimeIdentifier.StartsWith("linux-arm64") ? "linux-arm64" : "linux-x64", "native", Library),
                     Path.Combine(baseDir, Library),
                 })
            if (File.Exists(candidate) && NativeLibrary.TryLoad(candidate, out var handle)) return handle;
        // If this fails too, the runtime tries its own search and then throws
        // DllNotFoundException, which DesktopHost.DisplayAvailable turns into a reason.
        return NativeLibrary.TryLoad(Library, out var system) ? system : 0;
    }
}
