/*
 * Gives the registration tests and crash probes small types whose members cover the cases the
 * export has to handle: overloads, defaults, callbacks, constants, statics, hidden members and a
 * type that is not exported. Tests assert the exact texts and numbers returned here, so changing
 * one breaks them.
 */
using System.Numerics;

namespace Vondari.Lua.Tests;

/// <summary>Types exported by the test assembly to exercise the generated registration.</summary>
[LuaExport(Creatable = true)]
public class Counter
{
    public const int Limit = 10;

    public static int Created;

    public Counter() => Created++;

    public Counter(int start) : this() => Value = start;

    public int Value { get; set; }

    public string Name = "counter";

    public readonly string Fixed = "fixed";

    public Action<int>? onChanged;

    public Action<Counter, string>? OnRenamed { get; set; }

    public Vector3 Position { get; set; }

    public int Add(int n)
    {
        Value += n;
        // Value is updated before the callback runs, so a callback that calls Add again sees the
        // new total, and the outer call returns the total after the nested ones.
        onChanged?.Invoke(Value);
        return Value;
    }

    public string Describe() => "number " + Value;

    public string Describe(string prefix) => prefix + Value;

    public string Describe(int times) => string.Concat(Enumerable.Repeat(Value.ToString(System.Globalization.CultureInfo.InvariantCulture), times));

    public void Rename(string name)
    {
        Name = name;
        OnRenamed?.Invoke(this, name);
    }

    public Counter Self() => this;

    public void Fail() => throw new InvalidOperationException("counter broke");

    public static double Twice(double x) => x * 2;

    public static string Join(string a, string b = "-") => a + b;

    [LuaHide]
    public void Hidden()
    {
    }

    internal void NotPublic()
    {
    }
}

[LuaExport]
public class SpecialCounter : Counter
{
    public bool Special => true;

    /// <summary>
    /// Hides the base method instead of overriding it: with Value 4, a call through a Counter
    /// reference still gives "number 4".
    /// </summary>
    public new string Describe() => "special " + Value;
}

/// <summary>Not exported: scripts must never see it.</summary>
public class Secret
{
    public int Value => 42;
}

[LuaExport]
public static class Registry
{
    public static Counter? Last { get; set; }

    public static Secret MakeSecret() => new();

    public static int Level = 3;

    public const string Version = "1.0";
}
