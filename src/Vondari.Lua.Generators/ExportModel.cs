using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace Vondari.Lua.Generators
{
    /// <summary>One type to export, as the attributes describe it.</summary>
    internal sealed class ExportRequest
    {
        public ExportRequest(INamedTypeSymbol type, string luaName, bool creatable, HashSet<string>? allow, INamedTypeSymbol? extensions, Location? location)
        {
            Type = type;
            LuaName = luaName;
            Creatable = creatable;
            Allow = allow;
            Extensions = extensions;
            Location = location;
        }

        public INamedTypeSymbol Type { get; }
        public string LuaName { get; }
        public bool Creatable { get; }
        public HashSet<string>? Allow { get; }
        public INamedTypeSymbol? Extensions { get; }
        public Location? Location { get; }
        public bool AllProperties { get; set; }
    }

    internal enum ValueKind
    {
        Unsupported,
        Void,
        Number,
        Enum,
        Boolean,
        String,
        Bytes,
        Any,
        Value,
        Table,
        Function,
        Object,
        Vector2,
        Vector3,
        Vector4,
        Quaternion,
        Action,
        Sequence,
        Map,
        DateTime,
        /// <summary>An exported readonly struct: userdata holding a boxed copy.</summary>
        Boxed,
        /// <summary>A JSON object, made from a Lua table (parameters only).</summary>
        Json,
    }

    /// <summary>How a sequence is held on the C# side.</summary>
    internal enum SequenceForm
    {
        Array,
        List,
        NestedArray,
    }

    /// <summary>How one C# type crosses the boundary.</summary>
    internal sealed class Crossing
    {
        public Crossing(ValueKind kind, ITypeSymbol? symbol, string name, IReadOnlyList<Crossing>? actionArgs = null)
        {
            Kind = kind;
            Symbol = symbol;
            Name = name;
            ActionArgs = actionArgs ?? new Crossing[0];
        }

        public ValueKind Kind { get; }
        public ITypeSymbol? Symbol { get; }
        /// <summary>Fully qualified C# name.</summary>
        public string Name { get; }
        public IReadOnlyList<Crossing> ActionArgs { get; }
        /// <summary>For a sequence: its element (an exported object) and how it is held.</summary>
        public Crossing? Element { get; set; }
        public SequenceForm Form { get; set; }
    }

    /// <summary>One form of a callable member: its parameters, how many are required, and how to call it.</summary>
    internal sealed class CallForm
    {
        public CallForm(IReadOnlyList<Crossing> parameters, int required, Crossing result, string invoke, bool isExtension)
        {
            Parameters = parameters;
            Required = required;
            Result = result;
            Invoke = invoke;
            IsExtension = isExtension;
        }

        public IReadOnlyList<Crossing> Parameters { get; }
        public int Required { get; }
        public Crossing Result { get; }
        /// <summary>The C# target of the call: "self.Name", "global::T.Name", "new global::T", or an extension's full name.</summary>
        public string Invoke { get; }
        public bool IsExtension { get; }
    }
}
