using Vondari.Lua;
using Vondari.Shell.Lua;

namespace Vondari.Shell.Timers;

/// <summary>
/// A script object that the shell finds by its global path and calls as an object: its table and
/// the methods taken from it. Handles of a state that has since closed count as not found.
/// </summary>
internal sealed class ScriptObject
{
    private readonly string path;
    private readonly Dictionary<string, LuaFunction> methods = new(StringComparer.Ordinal);

    public ScriptObject(string path) => this.path = path;

    /// <summary>The main state when it is running; null before the Lua start-up or after it closed.</summary>
    public static LuaState? MainState => LuaSvrManager.instance?.LuaState is { IsClosed: false } s ? s : null;

    /// <summary>The object's table, or null when it has not been found (or its state is gone).</summary>
    public LuaTable? Table { get; private set; }

    /// <summary>True when the method was found on the object by the last <see cref="Find"/>.</summary>
    public bool Has(string method) => Table != null && methods.ContainsKey(method) && IsCurrent();

    /// <summary>
    /// Looks the object up again and takes the named methods from it; a missing object or a
    /// method that is not a function leaves it not found. Returns the object's table.
    /// </summary>
    public LuaTable? Find(params string[] methodNames)
    {
        Release();
        if (MainState is not { } state) return null;
        try
        {
            var value = state.GetGlobal(path);
            if (value.Type != LuaType.Table)
            {
                value.DisposeHandle();
                return null;
            }
            Table = value.Table;
            foreach (var name in methodNames)
            {
                var m = Table.Get(name);
                if (m.Type == LuaType.Function) methods[name] = m.Function;
                else m.DisposeHandle();
            }
        }
        catch (LuaScriptException e)
        {
            // A failing __index on the way is a missing object, not a fault of the shell.
            LuaSvrManager.ExceptionLog(e);
            Release();
        }
        return Table;
    }

    /// <summary>A field of the object's table; nil when not found.</summary>
    public LuaValue Field(string name)
    {
        if (Table is null || !IsCurrent()) return LuaValue.Nil;
        try
        {
            return Table.Get(name);
        }
        catch (LuaScriptException e)
        {
            LuaSvrManager.ExceptionLog(e);
            return LuaValue.Nil;
        }
    }

    /// <summary>Calls a found method with the object first; a script error is logged and the call returns.</summary>
    public void Call(string method, LuaValue? argument = null)
    {
        if (Table is not { } self || !IsCurrent() || !methods.TryGetValue(method, out var f)) return;
        try
        {
            var result = argument is { } a ? f.CallWithSelf(self, a) : f.CallWithSelf(self);
            result.DisposeHandle();
        }
        catch (LuaScriptException e)
        {
            LuaSvrManager.ExceptionLog(new InvalidOperationException($"{path}:{method} failed: {e.Message}", e));
        }
    }

    public void Release()
    {
        Table?.Dispose();
        foreach (var m in methods.Values) m.Dispose();
        Table = null;
        methods.Clear();
    }

    private bool IsCurrent() => Table is { IsDisposed: false } t && ReferenceEquals(t.State, MainState);
}
