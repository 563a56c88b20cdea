using System.Globalization;
using System.Numerics;
using Vondari.Engine;
using Vondari.Engine.Input;

namespace Vondari.Client.Hosting;

/// <summary>
/// Input for a run without a window, one command a line on standard input: "click X Y" (a left
/// click at that screen pixel, counted from the top-left), "type TEXT" (the text, then Return)
/// and "key NAME" (one press and release of a named key: "key escape" is the back button).
/// Anything else is reported and skipped; the end of the input ends nothing.
/// </summary>
public static class StandardInputDriver
{
    public static void Start(World world, TextReader input, TextWriter output)
    {
        var thread = new Thread(() =>
        {
            while (input.ReadLine() is { } line)
            {
                if (!Take(world, line)) output.WriteLine("vondari: unknown input command: " + line);
            }
        }) { IsBackground = true, Name = "standard input" };
        thread.Start();
    }

    /// <summary>Queues the events of one command line; false when it is not a command.</summary>
    public static bool Take(World world, string line)
    {
        var parts = line.Trim().Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) return false;
        switch (parts[0])
        {
            case "click":
                var xy = parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                    || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                    || !float.IsFinite(x) || !float.IsFinite(y)) return false;
                var at = new Vector2(x, world.Screen.Height - y);
                world.Input.Enqueue(RawInputEvent.Move(-1, at));
                world.Input.Enqueue(RawInputEvent.Down(-1, at));
                world.Input.Enqueue(RawInputEvent.Up(-1, at));
                return true;
            case "type":
                world.Input.Enqueue(RawInputEvent.Typed(parts[1]));
                world.Input.Enqueue(RawInputEvent.KeyPressed(KeyCode.Return));
                world.Input.Enqueue(RawInputEvent.KeyReleased(KeyCode.Return));
                return true;
            case "key":
                var name = parts[1].Trim();
                if (!name.All(char.IsAsciiLetter) || !Enum.TryParse<KeyCode>(name, ignoreCase: true, out var key) || key == KeyCode.None) return false;
                world.Input.Enqueue(RawInputEvent.KeyPressed(key));
                world.Input.Enqueue(RawInputEvent.KeyReleased(key));
                return true;
            default:
                return false;
        }
    }
}
