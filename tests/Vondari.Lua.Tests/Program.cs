namespace Vondari.Lua.Tests;

/// <summary>
/// The test assembly is also the child process of the crash-class tests: "probe NAME" runs one
/// scenario that would take the process down if a boundary rule were broken.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "probe") return CrashProbes.Run(args[1]);
        Console.Error.WriteLine("usage: Vondari.Lua.Tests probe NAME (the tests run through dotnet test)");
        return 2;
    }
}
