namespace Vondari.Lua.Registration;

public enum LuaMemberKind
{
    Method,
    Getter,
    Setter,
    StaticMethod,
    StaticGetter,
    StaticSetter,
}

public static class LuaMemberKindExtensions
{
    public static bool IsStatic(this LuaMemberKind kind) => kind >= LuaMemberKind.StaticMethod;
}

/// <summary>One reachable member: its Lua name and the C callback that implements it.</summary>
public readonly record struct LuaMember(LuaMemberKind Kind, string Name, nint Function);

/// <summary>
/// One exported type as the generated code describes it: its Lua name, the C# type, its nearest
/// exported base, and its members. Written by the source generator; not meant to be built by hand.
/// </summary>
public sealed unsafe class LuaTypeDescriptor
{
    private readonly List<LuaMember> members = new();

    public LuaTypeDescriptor(string name, Type clrType, string? baseName)
    {
        Name = name;
        ClrType = clrType;
        BaseName = baseName;
    }

    public string Name { get; }

    public Type ClrType { get; }

    public string? BaseName { get; }

    public IReadOnlyList<LuaMember> Members => members;

    public LuaTypeDescriptor Add(LuaMemberKind kind, string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        members.Add(new LuaMember(kind, name, (nint)function));
        return this;
    }

    public override string ToString() => Name;
}
