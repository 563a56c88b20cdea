using Vondari.Lua.Interop;
using static Vondari.Lua.Native.NativeMethods;

namespace Vondari.Lua;

/// <summary>
/// A Lua value held from C# through a registry reference that this handle owns. Dispose releases
/// it; a handle that is only dropped is released by the state on its next call. Using a handle
/// after its state closed throws <see cref="ObjectDisposedException"/>.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int reference;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        this.reference = reference;
    }

    ~LuaRef()
    {
        if (reference > 0 && !State.IsClosed) State.QueueUnref(reference);
    }

    public LuaState State { get; }

    public bool IsDisposed => reference == LUA_NOREF;

    /// <summary>Pushes the value onto a stack of the same state (a callback's or the main one).</summary>
    internal void PushTo(nint L)
    {
        if (State.IsClosed) throw new ObjectDisposedException(GetType().Name, "the Lua state of this reference is closed");
        if (reference == LUA_NOREF) throw new ObjectDisposedException(GetType().Name, "the reference was released");
        if (L != State.MainPointer && LuaStack.State(L) != State)
            throw new InvalidOperationException("the reference belongs to another Lua state");
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>Pushes onto the main stack of the state the caller already checked, when it is this handle's state.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void PushOwn(nint mainL)
    {
        if (reference == LUA_NOREF || State.MainPointer != mainL) PushTo(mainL);
        else lua_rawgeti(mainL, LUA_REGISTRYINDEX, reference);
    }

    /// <summary>The main stack, checked: the state is open and this is its thread.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private protected nint Checked()
    {
        var l = State.Handle;
        if (reference == LUA_NOREF) throw new ObjectDisposedException(GetType().Name, "the reference was released");
        return l;
    }

    private protected int Reference => reference;

    public void Dispose()
    {
        if (reference == LUA_NOREF) return;
        var r = reference;
        reference = LUA_NOREF;
        GC.SuppressFinalize(this);
        if (r > 0 && !State.IsClosed) State.Unref(r);
    }

    /// <summary>Same Lua value (raw equality).</summary>
    public bool RawEquals(LuaRef other)
    {
        var l = Checked();
        PushTo(l);
        other.PushTo(l);
        var same = lua_rawequal(l, -1, -2) != 0;
        lua_settop(l, -3);
        return same;
    }
}
