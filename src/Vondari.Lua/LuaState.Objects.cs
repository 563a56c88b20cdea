/*
 * Exposes C# objects and exported types to Lua and converts values both ways. InitObjects creates
 * the weak cache before RegisterTypes builds the metatables; PushObject needs both. PushObject
 * reuses an object's userdata while the cache still has it, and otherwise makes a box holding a
 * GCHandle, which Collect frees when Lua drops the userdata. ObjectAt and BoxAt go the other way,
 * from userdata to object. ReadValue and PushValue build on these for LuaValue, handing tables and
 * functions over as registry references.
 */
using System.Runtime.InteropServices;
using Vondari.Lua.Interop;
using Vondari.Lua.Registration;
using static Vondari.Lua.Native.NativeMethods;

namespace Vondari.Lua;

/// <summary>
/// Registered C# objects in Lua: one full userdata per live object (a GCHandle keeps the object
/// alive while Lua holds it; Lua's __gc frees the handle), with the metatable of its exported type.
/// </summary>
public sealed unsafe partial class LuaState
{
    private const ulong BoxMagic = 0x31495241444E4F56; // "VONDARI1"

    /// <summary>
    /// Maps an object to the id of its newest box. Keys compare by reference, so two equal objects
    /// still get separate userdata.
    /// </summary>
    private readonly Dictionary<object, long> objectIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> declared = new();
    /// <summary>
    /// Remembers the outcome of MetatableFor per runtime type, including 0 for types without a
    /// metatable.
    /// </summary>
    private readonly Dictionary<Type, int> resolved = new();
    private readonly List<string> typeNames = new();
    private long nextId;
    /// <summary>
    /// Registry reference of the Lua table from box id to userdata. Its values are weak, so the
    /// cache does not keep userdata alive.
    /// </summary>
    private int cacheRef;

    /// <summary>Objects currently held by Lua (one GCHandle each).</summary>
    public int LiveObjectCount { get; private set; }

    /// <summary>The names of the registered types, in registration order.</summary>
    public IReadOnlyList<string> TypeNames => typeNames;

    [StructLayout(LayoutKind.Sequential)]
    private struct ObjectBox
    {
        public ulong Magic;
        /// <summary>
        /// Zero before the object is attached and again after Collect has released it.
        /// </summary>
        public nint Handle;
        public long Id;
    }

    /// <summary>The C# object in a userdata made by this binding, or null for anything else.</summary>
    internal static object? ObjectAt(nint L, int idx)
    {
        var box = BoxAt(L, idx);
        return box == null || box->Handle == 0 ? null : GCHandle.FromIntPtr(box->Handle).Target;
    }

    internal static bool IsReleasedObject(nint L, int idx)
    {
        var box = BoxAt(L, idx);
        return box != null && box->Handle == 0;
    }

    private static ObjectBox* BoxAt(nint L, int idx)
    {
        // The type and size are tested before the memory is read as a box, and the magic value
        // then rules out foreign userdata of the same size.
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != (nuint)sizeof(ObjectBox)) return null;
        var box = (ObjectBox*)lua_touserdata(L, idx);
        return box->Magic == BoxMagic ? box : null;
    }

    internal void PushObject(nint l, object value)
    {
        if (objectIds.TryGetValue(value, out var id))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, cacheRef);
            lua_pushnumber(l, id);
            lua_rawget(l, -2);
            // A known id may have no userdata left: Lua clears the weak entry before it runs the
            // finalizer that removes the id. A new box is made in that case.
            if (lua_type(l, -1) == LUA_TUSERDATA)
            {
                lua_remove(l, -2);
                return;
            }
            // Pops the cache table and the nil, so the stack is back to its entry state before the
            // lookup below can throw.
            lua_settop(l, -3);
        }
        var mt = MetatableFor(value.GetType());
        if (mt == 0) throw new LuaArgumentException($"{value.GetType().Name} is not a type the scripts can reach");
        var box = (ObjectBox*)lua_newuserdata(l, (nuint)sizeof(ObjectBox));
        box->Magic = BoxMagic;
        box->Handle = 0;
        box->Id = ++nextId;
        lua_rawgeti(l, LUA_REGISTRYINDEX, mt);
        lua_setmetatable(l, -2);
        // Allocated once the metatable is set, so that the userdata's __gc can find and free the
        // handle. Until then the zero in Handle makes Collect return early.
        box->Handle = GCHandle.ToIntPtr(GCHandle.Alloc(value));
        LiveObjectCount++;
        lua_rawgeti(l, LUA_REGISTRYINDEX, cacheRef);
        lua_pushnumber(l, box->Id);
        // The stack is userdata, cache table, id, so -3 copies the userdata as the value to store.
        // The settop after the write drops the table and leaves the userdata as the result.
        lua_pushvalue(l, -3);
        lua_rawset(l, -3);
        lua_settop(l, -2);
        objectIds[value] = box->Id;
    }

    /// <summary>The __gc of an object userdata: frees its handle. Never throws.</summary>
    internal static void Collect(nint L)
    {
        var box = BoxAt(L, 1);
        if (box == null || box->Handle == 0) return;
        var handle = GCHandle.FromIntPtr(box->Handle);
        // Cleared before the handle is freed, so a second run returns at once and ObjectAt reads
        // null instead of a freed handle.
        box->Handle = 0;
        try
        {
            var state = FromLua(L);
            if (state != null && handle.Target is { } target)
            {
                // Removes the entry only if it still belongs to this box. If an object's box 5
                // died and it was pushed again as box 8 before this ran, the entry holds 8 and
                // must stay.
                if (state.objectIds.TryGetValue(target, out var id) && id == box->Id) state.objectIds.Remove(target);
                state.LiveObjectCount--;
            }
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>The registry reference of the metatable for a type (its nearest exported base), or 0.</summary>
    private int MetatableFor(Type type)
    {
        // Searches the type, then its base classes from nearest to farthest, then its interfaces
        // in the order reflection gives them. A failed TryGetValue sets mt to 0, which keeps the
        // loop going.
        if (resolved.TryGetValue(type, out var mt)) return mt;
        mt = 0;
        for (var t = type; t != null && mt == 0; t = t.BaseType)
            declared.TryGetValue(t, out mt);
        if (mt == 0)
            foreach (var i in type.GetInterfaces())
                if (declared.TryGetValue(i, out mt)) break;
        resolved[type] = mt;
        return mt;
    }

    private void InitObjects()
    {
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        // Mode "v" makes the values weak; SetField and lua_setmetatable each pop what they use,
        // leaving the cache table for luaL_ref.
        LuaStack.PushString(L, "v");
        LuaStack.SetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private void ReleaseAllObjects()
    {
        // Clears just the C# records, after lua_close has run; freeing the GCHandles is the work
        // of Collect.
        objectIds.Clear();
        LiveObjectCount = 0;
    }

    private void RegisterTypes(IEnumerable<LuaTypeDescriptor> types)
    {
        // Names are gathered before anything is registered, so a type may come before its base in
        // the list and a duplicate name fails before the first registration.
        var all = types.ToList();
        var byName = new Dictionary<string, LuaTypeDescriptor>(StringComparer.Ordinal);
        foreach (var d in all)
            if (!byName.TryAdd(d.Name, d)) throw new InvalidOperationException($"two exported types are named {d.Name}");
        foreach (var d in all) RegisterType(d, byName);
    }

    private void RegisterType(LuaTypeDescriptor type, Dictionary<string, LuaTypeDescriptor> byName)
    {
        var members = new Dictionary<(LuaMemberKind, string), nint>();
        var chain = new List<LuaTypeDescriptor>();
        // Walks from the type to its bases by name and ends at a base that is not in the list. A
        // loop such as A, B, A is caught by the Contains test.
        for (var d = type; d != null; d = d.BaseName != null && byName.TryGetValue(d.BaseName, out var b) ? b : null)
        {
            if (chain.Contains(d)) throw new InvalidOperationException($"exported type {type.Name} inherits from itself");
            chain.Add(d);
        }
        // The chain starts at the type itself, so TryAdd lets a derived member win over a base
        // member of the same kind and name. Static members are taken from the type alone.
        foreach (var d in chain)
            foreach (var m in d.Members)
                if (d == type || !m.Kind.IsStatic()) members.TryAdd((m.Kind, m.Name), m.Function);

        var top = BeginCall(defineRef);
        LuaStack.PushString(L, type.Name);
        // The order of the kinds is the argument order of the define helper, so the two must
        // change together.
        foreach (var kind in new[] { LuaMemberKind.Method, LuaMemberKind.Getter, LuaMemberKind.Setter,
                     LuaMemberKind.StaticMethod, LuaMemberKind.StaticGetter, LuaMemberKind.StaticSetter })
        {
            lua_createtable(L, 0, 0);
            foreach (var ((k, name), fn) in members)
            {
                if (k != kind) continue;
                lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<nint, int>)fn, 0);
                LuaStack.SetField(L, -2, name);
            }
        }
        // Seven arguments are the name and six member tables. The two results sit at top + 2, kept
        // as the metatable, and top + 3, stored as the global named after the type.
        EndCall(top, 7, 2);
        lua_pushvalue(L, top + 2);
        var mt = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushvalue(L, top + 3);
        LuaStack.SetField(L, LUA_GLOBALSINDEX, type.Name);
        lua_settop(L, top);
        declared[type.ClrType] = mt;
        // Earlier lookups may have settled on a farther base or on 0, and the new type can change
        // that answer.
        resolved.Clear();
        typeNames.Add(type.Name);
    }

    /// <summary>Reads any value; tables and functions become new handles the caller owns.</summary>
    internal static LuaValue ReadValue(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return LuaValue.FromBoolean(lua_toboolean(L, idx) != 0);
            case LUA_TNUMBER: return LuaValue.FromNumber(lua_tonumber(L, idx));
            case LUA_TSTRING: return LuaValue.FromString(LuaStack.ReadString(L, idx));
            case LUA_TTABLE: return LuaValue.FromTable(new LuaTable(LuaStack.State(L), LuaStack.NewRef(L, idx)));
            case LUA_TFUNCTION: return LuaValue.FromFunction(new LuaFunction(LuaStack.State(L), LuaStack.NewRef(L, idx)));
            case LUA_TUSERDATA: return LuaValue.FromUserdata(ObjectAt(L, idx));
            // Covers nil, an absent index, light userdata and coroutines, which have no LuaValue
            // form here.
            default: return LuaValue.Nil;
        }
    }

    internal static void PushValue(nint L, in LuaValue value)
    {
        switch (value.Type)
        {
            case LuaType.Boolean: lua_pushboolean(L, value.RawNumber != 0 ? 1 : 0); break;
            case LuaType.Number: lua_pushnumber(L, value.RawNumber); break;
            case LuaType.String: LuaStack.PushString(L, (string)value.Reference!); break;
            case LuaType.Table:
            // PushTo throws if the handle was released or belongs to another state, so a caller
            // with values already pushed must restore the stack itself.
            case LuaType.Function: ((LuaRef)value.Reference!).PushTo(L); break;
            case LuaType.Userdata: LuaStack.State(L).PushObject(L, value.Reference!); break;
            default: lua_pushnil(L); break;
        }
    }
}
