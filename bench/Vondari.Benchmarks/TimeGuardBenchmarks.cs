/*
 * Times the same two Lua chunks in two states, one made with default options and one with a zero
 * CallTimeLimit. Setup loads the chunks once, so the benchmarks measure calls and not parsing.
 * Cleanup disposes both states after the last run.
 */
using BenchmarkDotNet.Attributes;
using Vondari.Lua;

namespace Vondari.Benchmarks;

/// <summary>
/// What the scripts' time guard costs: a guarded state interprets (compiled traces skip hooks)
/// and looks at its clock every 10 000 instructions; an unguarded one keeps the JIT compiler.
/// </summary>
public class TimeGuardBenchmarks
{
    /// <summary>
    /// Must equal the loop count written inside the script text in Setup: BenchmarkDotNet divides
    /// the measured time by it, so the loop results read as time per f(i) call.
    /// </summary>
    private const int Loop = 10_000;

    private LuaState guarded = null!, compiled = null!;
    private LuaFunction guardedLoop = null!, compiledLoop = null!, guardedCall = null!, compiledCall = null!;

    [GlobalSetup]
    public void Setup()
    {
        guarded = LuaState.Create();
        compiled = LuaState.Create(new LuaStateOptions { CallTimeLimit = TimeSpan.Zero });
        // Returns the sum of 2 * i for i from 1 to 10000, which is 100010000.
        const string loop = "local function f(x) return x * 2 end local s = 0 for i = 1, " + "10000" + " do s = s + f(i) end return s";
        guardedLoop = guarded.LoadString(loop);
        compiledLoop = compiled.LoadString(loop);
        guardedCall = guarded.LoadString("return 1");
        compiledCall = compiled.LoadString("return 1");
    }

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua call in a loop, guarded (interpreter)")]
    public double GuardedLoop() => guardedLoop.Call().Number;

    [Benchmark(OperationsPerInvoke = Loop, Description = "Lua call in a loop, unguarded (JIT)")]
    public double CompiledLoop() => compiledLoop.Call().Number;

    [Benchmark(Description = "C#→Lua call of a tiny chunk, guarded")]
    public double GuardedCall() => guardedCall.Call().Number;

    [Benchmark(Description = "C#→Lua call of a tiny chunk, unguarded")]
    public double CompiledCall() => compiledCall.Call().Number;

    [GlobalCleanup]
    public void Cleanup()
    {
        guarded.Dispose();
        compiled.Dispose();
    }
}
