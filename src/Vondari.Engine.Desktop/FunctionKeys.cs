using System.Collections.Concurrent;

namespace Vondari.Engine.Desktop;

/// <summary>
/// The player's own keys, F1 to F12, kept apart from the game's input. SDL reports a press on
/// whatever thread pumps its events; the action runs on the frame loop's thread, at the start of
/// the next update, once per press.
/// </summary>
internal sealed class FunctionKeys
{
    public const int First = 1;
    public const int Last = 12;

    /// <summary>SDL's key symbol of F1; F2 to F12 follow it.</summary>
    private const int SdlF1 = 0x4000003A;

    private readonly Dictionary<int, Action> actions;
    private readonly ConcurrentQueue<int> pressed = new();

    public FunctionKeys(IReadOnlyDictionary<int, Action>? actions)
    {
        this.actions = new Dictionary<int, Action>(actions ?? new Dictionary<int, Action>());
        foreach (var (number, action) in this.actions)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(number, First, nameof(actions));
            ArgumentOutOfRangeException.ThrowIfGreaterThan(number, Last, nameof(actions));
            ArgumentNullException.ThrowIfNull(action, nameof(actions));
        }
    }

    /// <summary>The bound function key an SDL key symbol stands for, or 0.</summary>
    public int Bound(int sdlSymbol)
    {
        var number = sdlSymbol - SdlF1 + First;
        return number is >= First and <= Last && actions.ContainsKey(number) ? number : 0;
    }

    /// <summary>Notes a press of a bound key; safe from any thread.</summary>
    public void Press(int number)
    {
        if (actions.ContainsKey(number)) pressed.Enqueue(number);
    }

    /// <summary>Runs the actions of the presses noted so far, in the order they came.</summary>
    public void RunPending()
    {
        while (pressed.TryDequeue(out var number)) actions[number]();
    }
}
