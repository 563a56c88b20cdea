using System.Diagnostics;
using SharpFuzz;
using Vondari.Fuzz;

// Fuzzes the packet readers of both ends.
//   Vondari.Fuzz afl                     under afl-fuzz (SharpFuzz, instrumented assemblies)
//   Vondari.Fuzz libfuzzer               under a libFuzzer driver
//   Vondari.Fuzz random SECONDS [SEED]   a mutation loop of its own over the seed corpus
var mode = args.Length > 0 ? args[0] : "random";
switch (mode)
{
    case "afl":
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            FuzzTarget.Run(copy.ToArray());
        });
        return 0;
    case "libfuzzer":
        Fuzzer.LibFuzzer.Run(span => FuzzTarget.Run(span));
        return 0;
    case "random":
        var seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 60;
        var seed = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : Environment.TickCount;
        return Mutator.Run(Path.Combine(AppContext.BaseDirectory, "corpus"), TimeSpan.FromSeconds(seconds), seed);
    default:
        Console.Error.WriteLine("usage: Vondari.Fuzz afl | libfuzzer | random SECONDS [SEED]");
        return 2;
}
