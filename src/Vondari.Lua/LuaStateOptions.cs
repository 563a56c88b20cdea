using Vondari.Lua.Registration;

namespace Vondari.Lua;

/// <summary>Reads a module's source for <c>require</c>: its bytes, or null when this loader has none.</summary>
/// <param name="name">The module name given to <c>require</c>.</param>
/// <param name="filePath">The file name the chunk is reported under; a loader may set it.</param>
public delegate byte[]? LuaModuleLoader(string name, ref string filePath);

/// <summary>What a new state is made with.</summary>
public sealed class LuaStateOptions
{
    /// <summary>The exported types (from generated <c>LuaExports.Types</c> lists), registered in this order.</summary>
    public IEnumerable<LuaTypeDescriptor> Types { get; init; } = [];

    /// <summary>Where Lua's <c>print</c> writes; by default the lines go nowhere.</summary>
    public Action<string>? Print { get; init; }

    /// <summary>
    /// How long one call from C# into Lua may run before the time guard ends it with a Lua error
    /// (<see cref="LuaState.CallTimeLimit"/>). Zero or less makes a state without the guard, in
    /// which the JIT compiler stays on (a guarded state interprets: compiled code skips hooks).
    /// </summary>
    public TimeSpan CallTimeLimit { get; init; } = LuaState.DefaultCallTimeLimit;

    /// <summary>The time the guard reads; by default a monotonic wall clock.</summary>
    public Func<TimeSpan>? Clock { get; init; }
}
