/*
 * Checks FunctionKeys without a window: Bound maps an SDL key symbol to a function key number or
 * 0, and the constructor refuses numbers outside 1 to 12. Press may come from another thread, but
 * the action waits for RunPending and runs on that caller's thread.
 */
using Vondari.Engine.Desktop;

namespace Vondari.Desktop.Tests;

/// <summary>The player's function keys without a window: which SDL keys they take, and where their actions run.</summary>
public class FunctionKeysTests
{
    /// <summary>
    /// SDL numbers F1 to F12 consecutively from here, so SdlF1 + 8 is F9.
    /// </summary>
    private const int SdlF1 = 0x4000003A;

    [Theory]
    [InlineData(SdlF1 + 8, 9)]
    [InlineData(SdlF1 + 11, 12)]
    [InlineData(SdlF1, 0)] // F1 is not bound
    [InlineData(SdlF1 + 12, 0)] // past F12
    [InlineData(27, 0)] // Escape stays the game's
    public void Only_bound_function_keys_are_taken_from_the_game(int sdlSymbol, int expected)
    {
        var keys = new FunctionKeys(new Dictionary<int, Action> { [9] = () => { }, [12] = () => { } });
        Assert.Equal(expected, keys.Bound(sdlSymbol));
    }

    [Fact]
    public void A_press_from_another_thread_runs_its_action_once_on_the_thread_that_runs_the_pending_presses()
    {
        var ranOn = new List<int>();
        var keys = new FunctionKeys(new Dictionary<int, Action> { [9] = () => ranOn.Add(Environment.CurrentManagedThreadId) });
        var sdlThread = new Thread(() =>
        {
            keys.Press(9);
            keys.Press(3); // unbound: ignored
        });
        sdlThread.Start();
        // Join makes sure both presses are over, so an empty list shows that Press itself ran
        // nothing.
        sdlThread.Join();
        Assert.Empty(ranOn);

        keys.RunPending();
        // The second call must find nothing pending, or the id would be listed twice.
        keys.RunPending();
        Assert.Equal([Environment.CurrentManagedThreadId], ranOn);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(13)]
    public void A_binding_outside_F1_to_F12_is_refused(int number) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FunctionKeys(new Dictionary<int, Action> { [number] = () => { } }));
}
