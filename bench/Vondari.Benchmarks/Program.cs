using BenchmarkDotNet.Running;

namespace Vondari.Benchmarks;

public static class Program
{
    /// <summary>./vondari bench [BenchmarkDotNet options], e.g. --filter '*' --job short.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
