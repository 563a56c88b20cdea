using System.Collections.Concurrent;
using System.Numerics;

namespace Vondari.Engine.Input;

/// <summary>
/// The input of a world. Backends <see cref="Enqueue"/> raw events as they arrive (from any
/// thread); each frame starts by taking them all in order, so a press and a release between two
/// frames are both seen. The event system routes the frame's events; scripts may ask for state.
/// </summary>
public sealed class InputState
{
    private readonly ConcurrentQueue<RawInputEvent> queue = new();
    private readonly List<RawInputEvent> frame = new();
    private readonly HashSet<int> held = new();
    private readonly HashSet<int> pressed = new();
    private readonly HashSet<int> released = new();
    private readonly HashSet<KeyCode> keysHeld = new();
    private readonly HashSet<KeyCode> keysPressed = new();
    private readonly HashSet<KeyCode> keysReleased = new();

    /// <summary>The events of this frame, in arrival order.</summary>
    public IReadOnlyList<RawInputEvent> FrameEvents => frame;

    public Vector2 MousePosition { get; private set; }

    /// <summary>Touches down now.</summary>
    public int TouchCount => held.Count(id => id >= 0);

    /// <summary>Pointers (touches and mouse buttons) down now.</summary>
    public int PointerCount => held.Count;

    /// <summary>
    /// Pointer presses taken so far. Checks that run less often than frames compare it with the
    /// value they saw last, so a tap that began and ended between two checks is not missed.
    /// </summary>
    public long PointerPressCount { get; private set; }

    /// <summary>Key presses taken so far, counted like <see cref="PointerPressCount"/>.</summary>
    public long KeyPressCount { get; private set; }

    public void Enqueue(RawInputEvent e) => queue.Enqueue(e);

    /// <summary>The control that typed text goes to (an input field), or null; main thread.</summary>
    public object? TextFocus { get; set; }

    /// <summary>
    /// Index of this frame's first event not yet taken by a text control, so that when the keyboard
    /// moves from one field to another within a frame, the next one takes only what came after.
    /// </summary>
    public int TextCursor { get; set; }

    /// <summary>Mouse button 0 left, 1 right, 2 middle (or a touch for 0) is down.</summary>
    public bool GetMouseButton(int button) => held.Contains(-1 - button) || (button == 0 && TouchCount > 0);

    /// <summary>Pressed during this frame.</summary>
    public bool GetMouseButtonDown(int button) => pressed.Contains(-1 - button) || (button == 0 && pressed.Any(id => id >= 0));

    public bool GetMouseButtonUp(int button) => released.Contains(-1 - button) || (button == 0 && released.Any(id => id >= 0));

    public bool GetKey(KeyCode key) => keysHeld.Contains(key);

    public bool GetKeyDown(KeyCode key) => keysPressed.Contains(key);

    public bool GetKeyUp(KeyCode key) => keysReleased.Contains(key);

    /// <summary>Takes the queued events as this frame's.</summary>
    internal void BeginFrame()
    {
        frame.Clear();
        TextCursor = 0;
        pressed.Clear();
        released.Clear();
        keysPressed.Clear();
        keysReleased.Clear();
        while (queue.TryDequeue(out var e))
        {
            frame.Add(e);
            switch (e.Kind)
            {
                case RawInputKind.PointerDown:
                    held.Add(e.PointerId);
                    pressed.Add(e.PointerId);
                    PointerPressCount++;
                    break;
                case RawInputKind.PointerUp:
                    held.Remove(e.PointerId);
                    released.Add(e.PointerId);
                    break;
                case RawInputKind.KeyDown:
                    if (keysHeld.Add(e.Key)) keysPressed.Add(e.Key);
                    KeyPressCount++;
                    break;
                case RawInputKind.KeyUp:
                    keysHeld.Remove(e.Key);
                    keysReleased.Add(e.Key);
                    break;
            }
            if (e.Kind is RawInputKind.PointerDown or RawInputKind.PointerUp or RawInputKind.PointerMove && (e.IsMouse || e.PointerId == 0))
                MousePosition = e.Position;
        }
    }
}
