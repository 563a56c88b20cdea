/*
 * Registers a native callback with SDL and translates each raw event into engine input. OnEvent
 * finds the instance through the GCHandle passed as user data, and Handle reads the fields at
 * their byte offsets for that event type. Mouse buttons get negative ids and fingers count up from
 * 0, so the two can't collide. The owner has to keep the window size current, because positions
 * are computed from it, and must call Dispose, because the handle keeps the instance alive until
 * then.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vondari.Engine.Desktop.Native;
using Vondari.Engine.Input;

namespace Vondari.Engine.Desktop;

/// <summary>
/// Sees every mouse, touch and key event as SDL receives it and queues it as engine input, so
/// a press and release that fall between two frames are both delivered. The player's own
/// function keys go to <see cref="FunctionKeys"/> instead of the game.
/// </summary>
internal sealed unsafe class SdlEventWatch : IDisposable
{
    private readonly InputState input;
    private readonly FunctionKeys functionKeys;
    /// <summary>
    /// Maps SDL's finger ids to the small engine ids of the fingers now down.
    /// </summary>
    private readonly Dictionary<long, int> fingers = new();
    private readonly Action<byte>? windowEvent;
    /// <summary>
    /// Not readonly: Free would then work on a copy of the struct, and a second Dispose would still
    /// see it as allocated.
    /// </summary>
    private GCHandle self;

    public SdlEventWatch(InputState input, FunctionKeys functionKeys, Action<byte>? windowEvent = null)
    {
        this.input = input;
        this.functionKeys = functionKeys;
        this.windowEvent = windowEvent;
        // Allocated before registering, since events may arrive as soon as the watch is added.
        self = GCHandle.Alloc(this);
        SdlNative.SDL_AddEventWatch(&OnEvent, GCHandle.ToIntPtr(self));
    }

    /// <summary>The window's size in pixels, for turning SDL's top-left positions into the engine's bottom-left ones.</summary>
    public int WindowWidth { get; set; } = 1;

    public int WindowHeight { get; set; } = 1;

    public void Dispose()
    {
        if (!self.IsAllocated) return;
        // Unregisters first, so that no event can reach a handle already freed.
        SdlNative.SDL_DelEventWatch(&OnEvent, GCHandle.ToIntPtr(self));
        self.Free();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(nint userdata, byte* e)
    {
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is SdlEventWatch watch) watch.Handle(e);
        }
        catch
        {
            // Nothing may unwind into SDL; a malformed event is dropped.
        }
        // SDL ignores the result of an event watch, so this doesn't filter anything.
        return 1;
    }

    private void Handle(byte* e)
    {
        var type = *(uint*)e;
        switch (type)
        {
            case SdlNative.SDL_MOUSEBUTTONDOWN or SdlNative.SDL_MOUSEBUTTONUP:
            {
                if (*(uint*)(e + 12) == SdlNative.SDL_TOUCH_MOUSEID) return; // touches come as fingers
                // SDL numbers the buttons 1 left, 2 middle, 3 right; further buttons give 0 and
                // are dropped.
                var id = e[16] switch { 1 => -1, 3 => -2, 2 => -3, _ => 0 };
                if (id == 0) return;
                var at = Mouse(*(int*)(e + 20), *(int*)(e + 24));
                input.Enqueue(type == SdlNative.SDL_MOUSEBUTTONDOWN ? RawInputEvent.Down(id, at) : RawInputEvent.Up(id, at));
                break;
            }
            case SdlNative.SDL_MOUSEMOTION:
                if (*(uint*)(e + 12) == SdlNative.SDL_TOUCH_MOUSEID) return;
                input.Enqueue(RawInputEvent.Move(-1, Mouse(*(int*)(e + 20), *(int*)(e + 24))));
                break;
            case SdlNative.SDL_FINGERDOWN or SdlNative.SDL_FINGERUP or SdlNative.SDL_FINGERMOTION:
                Finger(type, *(long*)(e + 16), *(float*)(e + 24), *(float*)(e + 28));
                break;
            case SdlNative.SDL_KEYDOWN or SdlNative.SDL_KEYUP:
                if (e[13] != 0) return; // key repeat
                var symbol = *(int*)(e + 20);
                // Release is swallowed along with the press, so the game doesn't get half a
                // keystroke. Function keys without a binding go on to Key, which has no entry for
                // them.
                if (functionKeys.Bound(symbol) is var number and > 0)
                {
                    if (type == SdlNative.SDL_KEYDOWN) functionKeys.Press(number);
                    return;
                }
                var key = Key(symbol);
                if (key == KeyCode.None) return;
                input.Enqueue(type == SdlNative.SDL_KEYDOWN ? RawInputEvent.KeyPressed(key) : RawInputEvent.KeyReleased(key));
                break;
            case SdlNative.SDL_TEXTINPUT:
                input.Enqueue(RawInputEvent.Typed(SdlNative.Text((nint)(e + 12))));
                break;
            case SdlNative.SDL_TEXTEDITING:
                input.Enqueue(RawInputEvent.Composing(SdlNative.Text((nint)(e + 12))));
                break;
            case SdlNative.SDL_WINDOWEVENT:
                windowEvent?.Invoke(e[12]);
                break;
        }
    }

    /// <summary>
    /// In a window 720 high, SDL's y of 100 becomes 620.
    /// </summary>
    private Vector2 Mouse(int x, int y) => new(x, WindowHeight - y);

    private void Finger(uint type, long finger, float nx, float ny)
    {
        // SDL gives finger positions as fractions of the window from the top-left: (0.25, 0.25) at
        // 1280 by 720 becomes (320, 540).
        var at = new Vector2(nx * WindowWidth, (1 - ny) * WindowHeight);
        if (type == SdlNative.SDL_FINGERDOWN)
        {
            // Takes the lowest free id: with 0 and 1 down and 0 lifted, the next finger is 0 again
            // while the other stays 1.
            var id = 0;
            while (fingers.ContainsValue(id)) id++;
            fingers[finger] = id;
            input.Enqueue(RawInputEvent.Down(id, at));
            return;
        }
        // A finger whose press was not seen has no id, so its moves and release are ignored.
        if (!fingers.TryGetValue(finger, out var known)) return;
        if (type == SdlNative.SDL_FINGERUP)
        {
            fingers.Remove(finger);
            input.Enqueue(RawInputEvent.Up(known, at));
        }
        else
        {
            input.Enqueue(RawInputEvent.Move(known, at));
        }
    }

    /// <summary>
    /// Keys with a character use its code; the others are SDL's scancode with bit 30 set, so
    /// scancode 0x4F becomes 0x4000004F.
    /// </summary>
    private static KeyCode Key(int sym) => sym switch
    {
        27 => KeyCode.Escape,
        13 => KeyCode.Return,
        8 => KeyCode.Backspace,
        9 => KeyCode.Tab,
        32 => KeyCode.Space,
        0x4000004F => KeyCode.RightArrow,
        0x40000050 => KeyCode.LeftArrow,
        0x40000051 => KeyCode.DownArrow,
        0x40000052 => KeyCode.UpArrow,
        0x40000076 => KeyCode.Menu,
        127 => KeyCode.Delete,
        0x4000010E => KeyCode.Escape, // the Android back key
        _ => KeyCode.None,
    };
}
