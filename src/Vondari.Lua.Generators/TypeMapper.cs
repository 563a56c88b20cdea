/*
 * Maps a C# type to a Crossing, which says how its values travel between C# and Lua, or to null
 * when they cannot. Map is the entry point and sends arrays and generic collections through
 * ObjectElement and dictionaries through MapOf, which calls Map again for nested values. The
 * isReturn flag gives the direction: true for values going out to Lua, false for values coming in.
 * Class, interface and struct types without a kind of their own depend on the exported set and the
 * LuaExport attribute.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Vondari.Lua.Generators
{
    /// <summary>Decides how each C# type crosses the boundary; null when it cannot.</summary>
    internal sealed class TypeMapper
    {
        /// <summary>
        /// The valid requests of the current compilation. IsExported also looks at the attribute,
        /// which covers types that are marked in a referenced assembly and have no request here.
        /// </summary>
        private readonly HashSet<ITypeSymbol> exported;

        public TypeMapper(HashSet<ITypeSymbol> exported) => this.exported = exported;

        /// <summary>
        /// Gives "string" for System.String and "global::System.DateTime" for DateTime. Map
        /// compares these texts in its name switch and the generated code uses them as type names,
        /// so changing the format affects both.
        /// </summary>
        public static string Full(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated)
            .ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

        public bool IsExported(ITypeSymbol t)
        {
            if (exported.Contains(t.OriginalDefinition)) return true;
            return t.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Vondari.Lua.LuaExportAttribute");
        }

        /// <summary>The nearest exported base class (not the type itself), if any.</summary>
        public INamedTypeSymbol? ExportedBase(INamedTypeSymbol t)
        {
            // Starts at BaseType, so a type that is exported itself is not returned as its own
            // base.
            for (var b = t.BaseType; b != null; b = b.BaseType)
                if (IsExported(b)) return b;
            return null;
        }

        /// <summary>
        /// A class passes if it or any base class is exported, since it can then be handled as that
        /// base. An interface must be exported itself, and a class that merely implements an
        /// exported interface does not pass.
        /// </summary>
        public bool ReachesExported(ITypeSymbol t)
        {
            if (t is INamedTypeSymbol n && n.TypeKind == TypeKind.Interface) return IsExported(n);
            for (var b = t; b != null; b = b.BaseType)
                if (IsExported(b)) return true;
            return false;
        }

        /// <summary>An element type that sequences may hold: an exported class, a text or a number.</summary>
        private Crossing? ObjectElement(ITypeSymbol element)
        {
            if (element.SpecialType == SpecialType.System_String) return new Crossing(ValueKind.String, element, Full(element));
            if (element.SpecialType == SpecialType.System_Object) return new Crossing(ValueKind.Any, element, Full(element));
            if (IsNumber(element)) return new Crossing(ValueKind.Number, element, Full(element));
            if (element.TypeKind == TypeKind.Struct && IsExported(element)) return new Crossing(ValueKind.Boxed, element, Full(element));
            return (element.TypeKind == TypeKind.Class || element.TypeKind == TypeKind.Interface) && ReachesExported(element)
                ? new Crossing(ValueKind.Object, element, Full(element))
                : null;
        }

        /// <summary>
        /// A smaller set than the number cases of Map: sbyte, ushort, uint and ulong are missing,
        /// so a uint parameter crosses while uint[] and Dictionary&lt;string, uint&gt; do not.
        /// </summary>
        private static bool IsNumber(ITypeSymbol t)
        {
            switch (t.SpecialType)
            {
                case SpecialType.System_Byte:
                case SpecialType.System_Int16:
                case SpecialType.System_Int32:
                case SpecialType.System_Int64:
                case SpecialType.System_Single:
                case SpecialType.System_Double:
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>
        /// A map keyed by text crosses as a Lua table (a copy each way). Its values may be numbers,
        /// booleans or texts either way, and, from the shell only, sequences and exported objects.
        /// </summary>
        private Crossing? MapOf(INamedTypeSymbol map, bool isReturn)
        {
            // Number keys (command numbers, ids) go out only: a table read back may hold any key.
            var key = map.TypeArguments[0];
            // Dictionary<int, string> therefore maps as a result but gives null as a parameter.
            if (key.SpecialType != SpecialType.System_String && !(isReturn && IsNumber(key))) return null;
            var value = map.TypeArguments[1];
            var scalar = value.SpecialType == SpecialType.System_Boolean || value.SpecialType == SpecialType.System_String || IsNumber(value);
            // Scalar values share the element kind Any; their C# type stays available in the
            // element's symbol and name.
            if (scalar) return new Crossing(ValueKind.Map, map, Full(map)) { Element = new Crossing(ValueKind.Any, value, Full(value)) };
            // Other values are mapped for results only, and just sequences and objects are kept.
            // With an exported class Door, Dictionary<string, List<Door>> crosses as a result,
            // while a dictionary of dictionaries does not.
            var inner = isReturn ? Map(value, isReturn: true) : null;
            return inner != null && (inner.Kind == ValueKind.Sequence || inner.Kind == ValueKind.Object) ? new Crossing(ValueKind.Map, map, Full(map)) { Element = inner } : null;
        }

        /// <summary>
        /// Cases run from specific to general: built-in types, arrays, collections, enums, types
        /// known by name, delegates, and at last exported classes and structs. A type with a
        /// dedicated kind, such as Vector3, is thus settled before the general struct test. A
        /// nullable value type such as int? matches no case and gives null.
        /// </summary>
        public Crossing? Map(ITypeSymbol t, bool isReturn)
        {
            var name = Full(t);
            switch (t.SpecialType)
            {
                // Void is meaningful only as a result.
                case SpecialType.System_Void: return isReturn ? new Crossing(ValueKind.Void, t, name) : null;
                case SpecialType.System_Boolean: return new Crossing(ValueKind.Boolean, t, name);
                case SpecialType.System_String: return new Crossing(ValueKind.String, t, name);
                case SpecialType.System_Object: return new Crossing(ValueKind.Any, t, name);
                case SpecialType.System_SByte:
                case SpecialType.System_Byte:
                case SpecialType.System_Int16:
                case SpecialType.System_UInt16:
                case SpecialType.System_Int32:
                case SpecialType.System_UInt32:
                case SpecialType.System_Int64:
                case SpecialType.System_UInt64:
                case SpecialType.System_Single:
                case SpecialType.System_Double:
                    return new Crossing(ValueKind.Number, t, name);
            }
            if (t is IArrayTypeSymbol arr)
            {
                // Multidimensional arrays such as int[,] do not cross.
                if (arr.Rank != 1) return null;
                // Tested before the element check, because byte is also a valid sequence element:
                // byte[] crosses as Bytes, List<byte> as a sequence of numbers.
                if (arr.ElementType.SpecialType == SpecialType.System_Byte) return new Crossing(ValueKind.Bytes, t, name);
                // Element is the innermost type here, with the extra level recorded in Form. Only
                // exported objects may be nested this way, so string[][] falls through to the next
                // test and gives null.
                if (arr.ElementType is IArrayTypeSymbol inner && inner.Rank == 1 && ObjectElement(inner.ElementType) is { Kind: ValueKind.Object } deep)
                    return new Crossing(ValueKind.Sequence, t, name) { Element = deep, Form = SequenceForm.NestedArray };
                return ObjectElement(arr.ElementType) is { } element
                    ? new Crossing(ValueKind.Sequence, t, name) { Element = element, Form = SequenceForm.Array }
                    : null;
            }
            if (t is INamedTypeSymbol list && list.IsGenericType && list.TypeArguments.Length == 1)
            {
                // ConstructedFrom gives the open definition, so List<int> and List<string> both
                // compare as "List<T>" with the type parameter's declared name.
                var def = list.ConstructedFrom.ToDisplayString();
                // What a List<T> built from a Lua sequence can be handed to, and what the shell may hand back.
                var takes = def == "System.Collections.Generic.List<T>" || def == "System.Collections.Generic.IReadOnlyList<T>" ||
                            def == "System.Collections.Generic.IEnumerable<T>" || def == "System.Collections.Generic.IReadOnlyCollection<T>" ||
                            def == "System.Collections.Generic.IList<T>" || def == "System.Collections.Generic.ICollection<T>";
                // Sets only go out: a List<T> cannot be assigned to them, but they can be
                // enumerated. They get the form List as well.
                var gives = takes || def == "System.Collections.Generic.HashSet<T>" || def == "System.Collections.Generic.ISet<T>" ||
                            def == "System.Collections.Generic.IReadOnlySet<T>";
                if ((isReturn ? gives : takes) && ObjectElement(list.TypeArguments[0]) is { } element)
                    return new Crossing(ValueKind.Sequence, t, name) { Element = element, Form = SequenceForm.List };
            }
            if (t is INamedTypeSymbol map && map.IsGenericType && map.TypeArguments.Length == 2)
            {
                var def = map.ConstructedFrom.ToDisplayString();
                // As a parameter only Dictionary itself is accepted; the two interfaces count for
                // results only. MapOf's answer is final, null included.
                if (def == "System.Collections.Generic.Dictionary<TKey, TValue>" ||
                    (isReturn && (def == "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>" ||
                                  def == "System.Collections.Generic.IDictionary<TKey, TValue>")))
                    return MapOf(map, isReturn);
            }
            if (t.TypeKind == TypeKind.Enum) return new Crossing(ValueKind.Enum, t, name);
            switch (name)
            {
                case "global::Vondari.Lua.LuaTable": return new Crossing(ValueKind.Table, t, name);
                case "global::Vondari.Lua.LuaFunction": return new Crossing(ValueKind.Function, t, name);
                case "global::Vondari.Lua.LuaValue": return new Crossing(ValueKind.Value, t, name);
                case "global::System.Numerics.Vector2": return new Crossing(ValueKind.Vector2, t, name);
                case "global::System.Numerics.Vector3": return new Crossing(ValueKind.Vector3, t, name);
                case "global::System.Numerics.Vector4": return new Crossing(ValueKind.Vector4, t, name);
                case "global::System.Numerics.Quaternion": return new Crossing(ValueKind.Quaternion, t, name);
                case "global::System.DateTime": return new Crossing(ValueKind.DateTime, t, name);
                // Comes in only, so a method returning JsonObject is skipped.
                case "global::System.Text.Json.Nodes.JsonObject": return isReturn ? null : new Crossing(ValueKind.Json, t, name);
            }
            if (t is INamedTypeSymbol named && named.TypeKind == TypeKind.Delegate)
            {
                var def = named.ConstructedFrom.ToDisplayString();
                // Only System.Action and its generic forms are accepted; Func and custom delegate
                // types give null.
                if (def != "System.Action" && !def.StartsWith("System.Action<", System.StringComparison.Ordinal)) return null;
                var args = new List<Crossing>();
                foreach (var a in named.TypeArguments)
                {
                    // The arguments are mapped as results even though the delegate is a parameter,
                    // because C# supplies them when it calls the Lua function. Action<string, int>
                    // gets the arguments String and Number, while one argument that cannot go out
                    // rejects the whole delegate.
                    var m = Map(a, isReturn: true);
                    if (m == null || m.Kind == ValueKind.Void || m.Kind == ValueKind.Action) return null;
                    args.Add(m);
                }
                // A delegate never goes out to Lua, which is what makes callback properties and
                // fields assign-only in MemberCollector.
                return isReturn ? null : new Crossing(ValueKind.Action, t, name, args);
            }
            // The crossing keeps the declared type, so for a class that is not exported but has an
            // exported base, Name is the derived class.
            if ((t.TypeKind == TypeKind.Class || t.TypeKind == TypeKind.Interface) && ReachesExported(t))
                return new Crossing(ValueKind.Object, t, name);
            // Unlike classes, a struct must be exported itself, as it has no base of its own to
            // stand in for it.
            if (t.TypeKind == TypeKind.Struct && IsExported(t)) return new Crossing(ValueKind.Boxed, t, name);
            return null;
        }
    }
}
