using System.Runtime.CompilerServices;
using System.Text;
using Vondari.Lua;
using Vondari.Lua.Interop;

namespace Vondari.Shell.Net;

/// <summary>One field of a packet body, in schema order; an array's field describes the record of each element.</summary>
public sealed class Field
{
    public Field(string name, FieldType type, List<Field>? subFields = null)
    {
        Name = name;
        Type = type;
        SubFields = subFields;
        NameBytes = Encoding.UTF8.GetBytes(name);
    }

    /// <summary>The key of the value in the Lua table.</summary>
    public string Name { get; }

    public FieldType Type { get; }

    /// <summary>The element's fields; set only for <see cref="FieldType.Array"/>.</summary>
    public List<Field>? SubFields { get; }

    /// <summary>The name as the Lua key's bytes, made once so the codec pushes keys without encoding them again.</summary>
    internal byte[] NameBytes { get; }

    // The name as a string held in the registry of the state the schema was loaded into.
    private LuaState? keyState;
    private int keyRef;

    // The temporary global of this array's elements, for the depth it was last decoded at.
    private int tempDepth;
    private int tempRef;

    internal void BindKey(LuaState state, nint L)
    {
        keyRef = LuaRaw.RefString(L, NameBytes);
        keyState = state;
    }

    /// <summary>Pushes the field's name as a Lua string: from the registry when the schema belongs to this stack.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushKey(nint L)
    {
        if (keyRef != 0 && LuaRaw.IsMainStackOf(keyState, L)) LuaRaw.PushRef(L, keyRef);
        else LuaRaw.PushBytes(L, NameBytes);
    }

    /// <summary>Pushes the name of the temporary global that holds this array's last element decoded at <paramref name="depth"/>.</summary>
    internal void PushTempName(nint L, int depth, byte[] name)
    {
        if (keyRef == 0 || !LuaRaw.IsMainStackOf(keyState, L))
        {
            LuaRaw.PushBytes(L, name);
            return;
        }
        if (tempDepth != depth || tempRef == 0)
        {
            tempRef = LuaRaw.RefString(L, name);
            tempDepth = depth;
        }
        LuaRaw.PushRef(L, tempRef);
    }

    public override string ToString() => $"{Name}:{Type}";
}
