using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using Vondari.Lua.Interop;
using Vondari.Lua.Native;
using Vondari.Lua.Registration;
using static Vondari.Lua.Native.NativeMethods;

namespace Vondari.Lua;

/// <summary>
/// One LuaJIT state: chunks, globals by dotted path, references, registered types, the module
/// loader and <c>print</c>. Every call into Lua is protected and reports errors with a traceback
/// as <see cref="LuaScriptException"/>. Main thread only: the state is not thread-safe.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    /// <summary>Deepest nesting of C# → Lua calls (through callbacks) before a call is refused.</summary>
    public const int MaxCallDepth = 160;

    /// <summary>VM instructions between two looks at the time guard's clock.</summary>
    internal const int GuardInstructions = 10_000;

    /// <summary>The time guard's limit unless the options say otherwise.</summary>
    public static readonly TimeSpan DefaultCallTimeLimit = TimeSpan.FromSeconds(5);

    internal static readonly void* SelfKey = NativeMemory.Alloc(1);
    internal static readonly void* Marker = NativeMemory.Alloc(1);

    private readonly ConcurrentQueue<int> pendingUnrefs = new();
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private GCHandle self;
    private nint L;
    private int depth;
    private readonly Func<TimeSpan> clock;
    private TimeSpan deadline;
    private int pendingCount;
    private int tracebackRef, getPathRef, setPathRef, getRef, setRef, defineRef, textLoadRef;

    private LuaState(LuaStateOptions options)
    {
        L = luaL_newstate();
        if (L == 0) throw new OutOfMemoryException("LuaJIT could not create a state");
        try
        {
            Print = options.Print;
            CallTimeLimit = options.CallTimeLimit;
            clock = options.Clock ?? MonotonicClock;
            luaL_openlibs(L);
            self = GCHandle.Alloc(this);
            lua_pushlightuserdata(L, SelfKey);
            lua_pushlightuserdata(L, (void*)GCHandle.ToIntPtr(self));
            lua_rawset(L, LUA_REGISTRYINDEX);
            Bootstrap(options.CallTimeLimit > TimeSpan.Zero ? GuardInstructions : 0);
            InitObjects();
            RegisterTypes(options.Types);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>Creates a state with the standard libraries less what scripts may not reach.</summary>
    public static LuaState Create(LuaStateOptions? options = null) => new(options ?? new LuaStateOptions());

    public bool IsClosed => L == 0;

    /// <summary>Receives what Lua's <c>print</c> writes, one call per <c>print</c>.</summary>
    public Action<string>? Print { get; set; }

    /// <summary>The shell's module loader, asked by <c>require</c> before the files on <c>package.path</c>.</summary>
    public LuaModuleLoader? ModuleLoader { get; set; }

    /// <summary>
    /// How long one call from C# into Lua (with everything it calls, nested calls included) may
    /// run. A script still running then is ended with a Lua error naming its file and line, raised
    /// from the count hook, and the caller gets it as <see cref="LuaScriptException"/>. Zero or less
    /// turns the guard off. Read at the start of each outermost call.
    /// </summary>
    public TimeSpan CallTimeLimit { get; set; }

    /// <summary>Raised with every exception that a callback turned into a Lua error (for logging).</summary>
    public event Action<string, Exception>? CallbackFailed;

    /// <summary>The main thread's pointer; throws once closed or off the owning thread.</summary>
    internal nint Handle
    {
        get
        {
            if (L == 0) throw new ObjectDisposedException(nameof(LuaState), "the Lua state is closed");
            if (Environment.CurrentManagedThreadId != ownerThread)
                throw new InvalidOperationException("the Lua state is used only on the thread that created it");
            return L;
        }
    }

    /// <summary>Runs Lua source text; returns what the chunk returns.</summary>
    public LuaValue[] DoString(string code, string chunkName = "chunk")
    {
        using var f = LoadString(code, chunkName);
        return f.CallMulti();
    }

    /// <summary>Compiles Lua source text (UTF-8) into a function; precompiled bytecode is refused.</summary>
    public LuaFunction LoadString(string code, string chunkName = "chunk") =>
        LoadBuffer(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Compiles a chunk of source bytes; a chunk that starts with ESC (bytecode) is refused.</summary>
    public LuaFunction LoadBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        var l = Handle;
        if (chunk.Length > 0 && chunk[0] == 0x1B)
            throw new LuaScriptException($"refused a precompiled (bytecode) chunk {chunkName}: only Lua source text is loaded");
        var top = lua_gettop(l);
        var name = Utf8.ToZ("@" + chunkName);
        int status;
        fixed (byte* p = chunk)
        fixed (byte* pn = name)
        fixed (byte* pm = "t\0"u8)
            status = luaL_loadbufferx(l, p == null ? pm : p, (nuint)chunk.Length, pn, pm);
        if (status != LUA_OK)
        {
            var text = LuaStack.ErrorText(l, -1);
            lua_settop(l, top);
            throw new LuaScriptException(text);
        }
        return new LuaFunction(this, luaL_ref(l, LUA_REGISTRYINDEX));
    }

    /// <summary>The value at a dotted global path ("package.path"); nil when any step is absent.</summary>
    public LuaValue GetGlobal(string path)
    {
        var top = BeginCall(getPathRef);
        LuaStack.PushString(L, path);
        EndCall(top, 1, 1);
        var v = ReadValue(L, top + 2);
        lua_settop(L, top);
        return v;
    }

    /// <summary>Sets the value at a dotted global path, creating the tables on the way.</summary>
    public void SetGlobal(string path, LuaValue value)
    {
        var top = BeginCall(setPathRef);
        LuaStack.PushString(L, path);
        PushValue(L, value);
        EndCall(top, 2, 0);
        lua_settop(L, top);
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        var l = Handle;
        lua_createtable(l, 0, 0);
        return new LuaTable(this, luaL_ref(l, LUA_REGISTRYINDEX));
    }

    /// <summary>Runs a full garbage collection (finalizers of released objects run now).</summary>
    public void CollectGarbage()
    {
        var l = Handle;
        ReleasePending();
        lua_gc(l, LUA_GCCOLLECT, 0);
    }

    /// <summary>Kilobytes in use by the state.</summary>
    public int MemoryKilobytes => lua_gc(Handle, LUA_GCCOUNT, 0);

    /// <summary>Registers a C function at a global path; its error marker is turned into a Lua error.</summary>
    public void RegisterFunction(string path, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        var top = BeginCall(setPathRef);
        LuaStack.PushString(L, path);
        PushWrapped(function);
        EndCall(top, 2, 0);
        lua_settop(L, top);
    }

    /// <summary>Registers a C function at a global path as it is, without the error-marker stub (benchmarks).</summary>
    internal void RegisterRawFunction(string path, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        var top = BeginCall(setPathRef);
        LuaStack.PushString(L, path);
        lua_pushcclosure(L, function, 0);
        EndCall(top, 2, 0);
        lua_settop(L, top);
    }

    public void Dispose()
    {
        if (L == 0) return;
        if (depth > 0) throw new InvalidOperationException("the Lua state cannot be closed while a call into it is running");
        var l = L;
        lua_close(l);
        L = 0;
        LuaStack.Forget(l);
        ReleaseAllObjects();
        if (self.IsAllocated) self.Free();
    }

    /// <summary>The state that owns a Lua thread pointer (the main thread or a coroutine).</summary>
    internal static LuaState? FromLua(nint l)
    {
        var top = lua_gettop(l);
        lua_pushlightuserdata(l, SelfKey);
        lua_rawget(l, LUA_REGISTRYINDEX);
        var p = lua_touserdata(l, -1);
        lua_settop(l, top);
        return p == null ? null : GCHandle.FromIntPtr((nint)p).Target as LuaState;
    }

    internal void QueueUnref(int reference)
    {
        pendingUnrefs.Enqueue(reference);
        Interlocked.Increment(ref pendingCount);
    }

    internal void Unref(int reference)
    {
        if (Environment.CurrentManagedThreadId != ownerThread) QueueUnref(reference);
        else if (L != 0) luaL_unref(L, LUA_REGISTRYINDEX, reference);
    }

    internal void OnCallbackFailed(string member, Exception e)
    {
        try
        {
            CallbackFailed?.Invoke(member, e);
        }
        catch
        {
            // a failing listener must not turn into a second failure inside a callback
        }
    }

    /// <summary>Room for <paramref name="values"/> more values on the main stack (beyond the few every call has).</summary>
    internal void EnsureStack(int values)
    {
        if (lua_checkstack(L, values + 8) == 0) throw new LuaScriptException("Lua stack overflow");
    }

    /// <summary>
    /// Pushes the traceback handler and a function from a reference; returns the old top. A call
    /// pushes at most a handful of values beyond these (Lua guarantees 20 free slots); callers
    /// with more use <see cref="EnsureStack"/>.
    /// </summary>
    internal int BeginCall(int functionRef)
    {
        var l = Handle;
        return BeginCallChecked(l, functionRef);
    }

    /// <summary><see cref="BeginCall"/> for a caller that has just read <see cref="Handle"/>.</summary>
    internal int BeginCallChecked(nint l, int functionRef)
    {
        ReleasePending();
        var top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, tracebackRef);
        lua_rawgeti(l, LUA_REGISTRYINDEX, functionRef);
        return top;
    }

    /// <summary>Protected call of what <see cref="BeginCall"/> pushed and the arguments after it; results start at top + 2.</summary>
    internal void EndCall(int top, int nargs, int nresults)
    {
        if (depth >= MaxCallDepth)
        {
            lua_settop(L, top);
            throw new LuaScriptException($"calls between C# and Lua nested deeper than {MaxCallDepth} (endless recursion?)");
        }
        // lua_pcall never throws a C# exception: every callback catches its own
        if (depth == 0) Arm();
        depth++;
        var status = lua_pcall(L, nargs, nresults, top + 1);
        depth--;
        if (status != LUA_OK)
        {
            var text = LuaStack.ErrorText(L, -1);
            lua_settop(L, top);
            throw status == LUA_ERRERR
                ? new LuaScriptException("error in the Lua error handler (stack overflow?): " + text)
                : LuaScriptException.FromHandlerText(text);
        }
    }

    /// <summary>
    /// As <see cref="EndCall"/>, but a Lua error is returned rather than thrown (the stack is
    /// restored to <paramref name="top"/> then), so hot callers need no try/catch.
    /// </summary>
    internal LuaScriptException? TryEndCall(int top, int nargs, int nresults)
    {
        if (depth >= MaxCallDepth)
        {
            lua_settop(L, top);
            return new LuaScriptException($"calls between C# and Lua nested deeper than {MaxCallDepth} (endless recursion?)");
        }
        if (depth == 0) Arm();
        depth++;
        var status = lua_pcall(L, nargs, nresults, top + 1);
        depth--;
        if (status == LUA_OK) return null;
        var text = LuaStack.ErrorText(L, -1);
        lua_settop(L, top);
        return status == LUA_ERRERR
            ? new LuaScriptException("error in the Lua error handler (stack overflow?): " + text)
            : LuaScriptException.FromHandlerText(text);
    }

    /// <summary>Starts the time guard's count for an outermost call.</summary>
    private void Arm()
    {
        if (CallTimeLimit > TimeSpan.Zero) deadline = clock() + CallTimeLimit;
    }

    /// <summary>
    /// Asked by the count hook: why the running call must end, or null while it may go on. Only a
    /// call from C# is ever ended; Lua running outside one (there is none today) is left alone.
    /// </summary>
    internal string? Overrun()
    {
        if (depth == 0 || CallTimeLimit <= TimeSpan.Zero || clock() < deadline) return null;
        return $"script ran longer than {CallTimeLimit.TotalSeconds:0.###} s and was stopped";
    }

    private static readonly long ClockStart = System.Diagnostics.Stopwatch.GetTimestamp();

    private static TimeSpan MonotonicClock() => System.Diagnostics.Stopwatch.GetElapsedTime(ClockStart);

    internal int TracebackRef => tracebackRef;

    /// <summary>The main thread's pointer without checks (after a checked entry).</summary>
    internal nint MainPointer => L;

    internal int GetRef => getRef;

    internal int SetRef => setRef;

    private void ReleasePending()
    {
        if (Volatile.Read(ref pendingCount) == 0) return;
        while (pendingUnrefs.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref pendingCount);
            luaL_unref(L, LUA_REGISTRYINDEX, r);
        }
    }

    private void PushWrapped(delegate* unmanaged[Cdecl]<nint, int> function)
    {
        // wrap(f) through a protected call; leaves the wrapped function on the stack
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        LuaStack.PushField(L, LUA_REGISTRYINDEX, "vondari.wrap");
        lua_pushcclosure(L, function, 0);
        if (lua_pcall(L, 1, 1, top + 1) != LUA_OK)
        {
            var text = LuaStack.ErrorText(L, -1);
            lua_settop(L, top);
            throw new LuaScriptException(text);
        }
        lua_remove(L, top + 1);
    }

    /// <param name="guardInstructions">Instructions between the time guard's looks; 0 leaves the state unguarded (and compiled).</param>
    private void Bootstrap(int guardInstructions)
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Vondari.Lua.Bootstrap.lua")
            ?? throw new InvalidOperationException("the bootstrap script is missing from the assembly");
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        var code = ms.ToArray();
        int status;
        fixed (byte* p = code)
        fixed (byte* name = "=vondari.bootstrap\0"u8)
        fixed (byte* mode = "t\0"u8)
            status = luaL_loadbufferx(L, p, (nuint)code.Length, name, mode);
        if (status != LUA_OK) throw new LuaScriptException("bootstrap: " + LuaStack.ErrorText(L, -1));
        lua_pushlightuserdata(L, Marker);
        lua_pushcclosure(L, &Callbacks.Print, 0);
        lua_pushcclosure(L, &Callbacks.LoadModule, 0);
        lua_pushcclosure(L, &Callbacks.CollectObject, 0);
        lua_pushcclosure(L, &Callbacks.Overrun, 0);
        lua_pushnumber(L, guardInstructions);
        if (lua_pcall(L, 6, 1, 0) != LUA_OK) throw new LuaScriptException("bootstrap: " + LuaStack.ErrorText(L, -1));
        var helpers = lua_gettop(L);
        tracebackRef = RefField(helpers, "traceback");
        getPathRef = RefField(helpers, "getpath");
        setPathRef = RefField(helpers, "setpath");
        getRef = RefField(helpers, "get");
        setRef = RefField(helpers, "set");
        defineRef = RefField(helpers, "define");
        textLoadRef = RefField(helpers, "textload");
        LuaStack.PushField(L, helpers, "wrap");
        LuaStack.SetField(L, LUA_REGISTRYINDEX, "vondari.wrap");
        lua_settop(L, helpers - 1);
    }

    private int RefField(int table, string name)
    {
        LuaStack.PushField(L, table, name);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    internal static Assembly Assembly => typeof(LuaState).Assembly;
}
