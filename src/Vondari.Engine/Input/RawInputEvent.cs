using System.Numerics;

namespace Vondari.Engine.Input;

public enum RawInputKind
{
    PointerDown,
    PointerUp,
    PointerMove,
    KeyDown,
    KeyUp,

    /// <summary>Text typed (or committed by an input method), in <see cref="RawInputEvent.Text"/>.</summary>
    Text,

    /// <summary>An input method's text still being composed; the empty text ends the composition.</summary>
    Composition,
}

/// <summary>The keys the engine reports; others are not passed on.</summary>
public enum KeyCode
{
    None,
    Escape,
    Return,
    Backspace,
    Tab,
    Space,
    UpArrow,
    DownArrow,
    LeftArrow,
    RightArrow,
    Menu,
    Delete,
}

/// <summary>
/// One event as a backend saw it. Pointers: -1 left, -2 right, -3 middle mouse button, 0 and up
/// for touches; positions in screen pixels from the bottom-left. A mouse move carries -1.
/// </summary>
public readonly record struct RawInputEvent(RawInputKind Kind, int PointerId, Vector2 Position, KeyCode Key = KeyCode.None, string? Text = null)
{
    public static RawInputEvent Typed(string text) => new(RawInputKind.Text, 0, default, Text: text);

    public static RawInputEvent Composing(string text) => new(RawInputKind.Composition, 0, default, Text: text);

    public static RawInputEvent Down(int pointerId, Vector2 at) => new(RawInputKind.PointerDown, pointerId, at);

    public static RawInputEvent Up(int pointerId, Vector2 at) => new(RawInputKind.PointerUp, pointerId, at);

    public static RawInputEvent Move(int pointerId, Vector2 at) => new(RawInputKind.PointerMove, pointerId, at);

    public static RawInputEvent KeyPressed(KeyCode key) => new(RawInputKind.KeyDown, 0, default, key);

    public static RawInputEvent KeyReleased(KeyCode key) => new(RawInputKind.KeyUp, 0, default, key);

    public bool IsMouse => PointerId < 0;
}
