namespace Vondari.Lua;

/// <summary>
/// Marks a type whose public members the scripts reach. The source generator writes its
/// registration at build time; the type appears in the assembly's generated <c>LuaExports.Types</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    /// <summary>Scripts may create it with <c>Type.New(...)</c> (its public constructors).</summary>
    public bool Creatable { get; set; }

    /// <summary>The global name in Lua; the type's own name by default.</summary>
    public string? Name { get; set; }
}

/// <summary>
/// Exports a type defined in another assembly (one the exporting assembly references), as
/// <see cref="LuaExportAttribute"/> does for its own types.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportTypeAttribute : Attribute
{
    public LuaExportTypeAttribute(Type type) => Type = type;

    public Type Type { get; }

    public bool Creatable { get; set; }

    public string? Name { get; set; }

    /// <summary>When set, only these members are reachable (an allow-list); otherwise every public one.</summary>
    public string[]? Members { get; set; }

    /// <summary>With <see cref="Members"/>: every public property is reachable as well.</summary>
    public bool AllProperties { get; set; }

    /// <summary>
    /// A static class whose public static methods, taking the exported type first, are offered
    /// to the scripts as instance methods of it.
    /// </summary>
    public Type? Extensions { get; set; }
}

/// <summary>Keeps a public member away from the scripts.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute
{
}

/// <summary>
/// The name under which the scripts reach a property or field, where it differs from the C# name:
/// for a script-facing view of a member that the shell itself uses in another form.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LuaNameAttribute : Attribute
{
    public LuaNameAttribute(string name) => Name = name;

    public string Name { get; }
}
