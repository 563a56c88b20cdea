/*
 * Collects the members of an exported type that scripts can reach, as slots holding one CallForm
 * per overload or accessor. Collect walks the type and its unexported bases and passes each
 * candidate to AddMethod, AddProperty or AddField, which ask the TypeMapper whether the types
 * involved can cross. A member that cannot cross leaves a line in Skipped instead of a form. When
 * the request has a member list, CheckAllowList then compares it with the finished slots and uses
 * those lines to explain the gaps in Unmet. One collector serves several types, so both lists keep
 * growing from call to call.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Vondari.Lua.Generators
{
    /// <summary>
    /// The runtime's LuaMemberKind, member for member: the emitter writes these names into the
    /// generated code. Kept as a copy because the generator runs inside the compiler and cannot
    /// reference the runtime library.
    /// </summary>
    internal enum SlotKind
    {
        /// <summary>
        /// The order matters: the instance kinds come first, and Slot.IsStatic tests for
        /// StaticMethod or anything after it.
        /// </summary>
        Method,
        Getter,
        Setter,
        StaticMethod,
        StaticGetter,
        StaticSetter,
    }

    /// <summary>One Lua-visible slot of a type: a name and kind with its forms (several for overloads).</summary>
    internal sealed class Slot
    {
        public Slot(SlotKind kind, string name)
        {
            Kind = kind;
            Name = name;
        }

        public SlotKind Kind { get; }
        public string Name { get; }
        /// <summary>
        /// May stay empty when no overload can cross; Collect drops such slots at the end.
        /// </summary>
        public List<CallForm> Forms { get; } = new List<CallForm>();
        public bool IsStatic => Kind >= SlotKind.StaticMethod;
    }

    /// <summary>Finds what of a type the scripts reach by the export rules: operations, properties and fields under their own names, callbacks assign-only, constants read-only.</summary>
    internal sealed class MemberCollector
    {
        /// <summary>
        /// Matched by name alone, so an overload a type adds itself, such as Equals(Door) or
        /// ToString(string), is left out as well.
        /// </summary>
        private static readonly HashSet<string> ObjectMembers = new HashSet<string> { "ToString", "Equals", "GetHashCode", "GetType", "Finalize", "MemberwiseClone", "ReferenceEquals" };
        private readonly TypeMapper mapper;

        public MemberCollector(TypeMapper mapper) => this.mapper = mapper;

        /// <summary>
        /// One line per member or overload that cannot cross, in the form "Type.Member: reason".
        /// CheckAllowList searches for that form, so the messages and the search must change
        /// together.
        /// </summary>
        public List<string> Skipped { get; } = new List<string>();

        /// <summary>Names a type's member list asks for that give no slot: (request, name, why).</summary>
        public List<(ExportRequest Request, string Name, string Why)> Unmet { get; } = new List<(ExportRequest, string, string)>();

        public List<Slot> Collect(ExportRequest request)
        {
            var type = request.Type;
            // Remembers where this type's lines begin, so that CheckAllowList does not explain a
            // gap with a line from a type collected earlier.
            var skippedBefore = Skipped.Count;
            // Kind is part of the key, so a property Speed has a Getter and a Setter slot under
            // one name, while overloads of a method share a single slot.
            var slots = new Dictionary<(SlotKind, string), Slot>();
            var self = TypeMapper.Full(type);

            Slot SlotOf(SlotKind kind, string name)
            {
                if (!slots.TryGetValue((kind, name), out var s)) slots[(kind, name)] = s = new Slot(kind, name);
                return s;
            }

            // A member passes when there is no list, when the list has its Lua name, or when it is
            // a property and AllProperties is set. LuaHide overrules all three.
            bool Allowed(ISymbol m) =>
                (request.Allow == null || request.Allow.Contains(LuaNameOf(m)) || (request.AllProperties && m is IPropertySymbol)) &&
                !m.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Vondari.Lua.LuaHideAttribute");

            // Instance members come from the type and its bases up to the nearest exported base (which registers its own).
            var exportedBase = mapper.ExportedBase(type);
            // Ordered from the type itself upwards, which lets the property pass below keep the
            // most derived member of a name. An interface has no BaseType, so its inherited
            // interfaces are appended separately.
            var chain = new List<INamedTypeSymbol>();
            for (var t = type; t != null && !SymbolEqualityComparer.Default.Equals(t, exportedBase) && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
                chain.Add(t);
            if (type.TypeKind == TypeKind.Interface) chain.AddRange(type.AllInterfaces);

            // Methods, grouped by name; a name declared here takes every visible overload (bases included).
            var methodNames = new HashSet<string>();
            foreach (var t in chain)
                foreach (var m in t.GetMembers().OfType<IMethodSymbol>())
                    if (IsCallable(m) && !m.IsStatic && Allowed(m)) methodNames.Add(m.Name);
            foreach (var name in methodNames)
            {
                // Filled from the most derived type upwards, so an overridden or hidden base
                // version meets its replacement already in the list and is left out.
                var seen = new List<IMethodSymbol>();
                for (var t = type; t != null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
                    foreach (var m in t.GetMembers(name).OfType<IMethodSymbol>())
                        if (IsCallable(m) && !m.IsStatic && Allowed(m) && !seen.Any(s => Overrides(s, m) || SameSignature(s, m)))
                            seen.Add(m);
                if (type.TypeKind == TypeKind.Interface)
                    foreach (var i in type.AllInterfaces)
                        foreach (var m in i.GetMembers(name).OfType<IMethodSymbol>())
                            if (IsCallable(m) && Allowed(m)) seen.Add(m);
                // The call goes through self, so virtual dispatch picks the override at run time.
                foreach (var m in seen) AddMethod(SlotOf(SlotKind.Method, name), m, $"self.{m.Name}", false, 0);
            }

            // Statics are taken from the type itself only, not from its bases, and are called
            // through its full name.
            foreach (var m in type.GetMembers().OfType<IMethodSymbol>())
                if (IsCallable(m) && m.IsStatic && Allowed(m))
                    AddMethod(SlotOf(SlotKind.StaticMethod, m.Name), m, $"{self}.{m.Name}", false, 0);

            // Constructors become overloads of a static New. The list is checked against "New"
            // because the symbol's own name is ".ctor". An implicit parameterless constructor
            // counts too, so a class that declares none still gets New().
            if (request.Creatable && !type.IsAbstract && !type.IsStatic)
                foreach (var c in type.InstanceConstructors)
                    if (c.DeclaredAccessibility == Accessibility.Public && (request.Allow == null || request.Allow.Contains("New")) &&
                        !c.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Vondari.Lua.LuaHideAttribute"))
                        AddMethod(SlotOf(SlotKind.StaticMethod, "New"), c, $"new {self}", false, 0);

            // Takes static methods whose first parameter can hold this type, that is the type
            // itself, a base class or an interface of it. The 1 passed to AddMethod leaves that
            // parameter out of the form, since self fills it. A method with the name of an
            // instance method joins its slot as another overload, and the member list does not
            // filter them.
            if (request.Extensions != null)
                foreach (var m in request.Extensions.GetMembers().OfType<IMethodSymbol>())
                    if (IsCallable(m) && m.IsStatic && m.Parameters.Length > 0 &&
                        (SymbolEqualityComparer.Default.Equals(m.Parameters[0].Type, type) || IsBaseOf(m.Parameters[0].Type, type)))
                        AddMethod(SlotOf(SlotKind.Method, m.Name), m, $"{TypeMapper.Full(request.Extensions)}.{m.Name}", true, 1);

            // Properties and fields.
            var seenNames = new HashSet<string>();
            foreach (var t in chain)
            {
                foreach (var member in t.GetMembers())
                {
                    if (member.DeclaredAccessibility != Accessibility.Public || !Allowed(member) || member.IsImplicitlyDeclared) continue;
                    // The first member of a name wins, and the chain starts at the type itself, so
                    // an override or a hiding property is not registered a second time from the
                    // base.
                    if (!member.IsStatic && !seenNames.Add(LuaNameOf(member))) continue;
                    // Same rule as for static methods: a static property, field or constant of a
                    // base is not repeated on the derived type.
                    if (member.IsStatic && !SymbolEqualityComparer.Default.Equals(t, type)) continue;
                    switch (member)
                    {
                        case IPropertySymbol p when !p.IsIndexer:
                            AddProperty(slots, SlotOf, p, self);
                            break;
                        case IFieldSymbol f:
                            AddField(SlotOf, f, self);
                            break;
                    }
                }
            }
            // SlotOf makes the slot before AddMethod knows whether the signature can cross, so
            // slots without a form are removed here.
            var result = slots.Values.Where(s => s.Forms.Count > 0).ToList();
            if (request.Allow != null) CheckAllowList(request, chain, result, Skipped.Skip(skippedBefore).ToList());
            return result;
        }

        /// <summary>
        /// Every name a member list gives must reach the scripts: a name with no public member, or
        /// whose members' types do not cross, is a mistake in the list, reported rather than dropped.
        /// </summary>
        private void CheckAllowList(ExportRequest request, List<INamedTypeSymbol> chain, List<Slot> slots, List<string> skipped)
        {
            // Ordinal order keeps the diagnostics in the same sequence from build to build.
            foreach (var name in request.Allow!.OrderBy(n => n, System.StringComparer.Ordinal))
            {
                if (slots.Any(s => s.Name == name)) continue;
                // A creatable type may list New without getting a slot for it, for instance when
                // it is abstract; that is not reported here.
                if (name == "New" && request.Creatable) continue;
                // Cuts the reason out of a Skipped line. For the name Open, "Door.Open: parameter
                // x of type T does not cross" gives "parameter x of type T does not cross";
                // several overloads give their distinct reasons joined by semicolons.
                var prefix = "." + name + ": ";
                var why = skipped.Where(x => x.Contains(prefix)).Select(x => x.Substring(x.IndexOf(prefix, System.StringComparison.Ordinal) + prefix.Length)).ToList();
                if (why.Count > 0)
                {
                    Unmet.Add((request, name, string.Join("; ", why.Distinct())));
                    continue;
                }
                // Reached when the name has neither a slot nor a skipped line, so the symbol
                // itself must tell why. The chain ends below an exported base, so a member
                // declared only there counts as missing on this type.
                var found = chain.SelectMany(t => t.GetMembers(name)).FirstOrDefault();
                if (found == null)
                    Unmet.Add((request, name, "the type has no such member"));
                else if (found.DeclaredAccessibility != Accessibility.Public)
                    Unmet.Add((request, name, "the member is not public"));
                else if (found.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Vondari.Lua.LuaHideAttribute"))
                    Unmet.Add((request, name, "the member is marked [LuaHide]"));
                else
                    Unmet.Add((request, name, "members of this kind are not exported"));
            }
        }

        private void AddProperty(Dictionary<(SlotKind, string), Slot> slots, System.Func<SlotKind, string, Slot> slotOf, IPropertySymbol p, string self)
        {
            // The two directions accept different types, so one that fails as a parameter is tried
            // as a result. A HashSet<string> property maps only as a result and gets a getter
            // alone; a JsonObject property maps only as a parameter and gets a setter alone.
            var crossing = mapper.Map(p.Type, isReturn: false) ?? mapper.Map(p.Type, isReturn: true);
            if (crossing == null)
            {
                Skipped.Add($"{p.ContainingType.Name}.{p.Name}: type {p.Type.ToDisplayString()} does not cross");
                return;
            }
            var target = p.IsStatic ? $"{self}.{p.Name}" : $"self.{p.Name}";
            var isCallback = crossing.Kind == ValueKind.Action;
            var readable = !isCallback && p.GetMethod is { DeclaredAccessibility: Accessibility.Public } && mapper.Map(p.Type, isReturn: true) != null;
            // An init-only setter is refused because C# allows it only while the object is being
            // constructed, and the callback assigns to an existing one.
            var writable = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && mapper.Map(p.Type, isReturn: false) != null;
            var name = LuaNameOf(p);
            // A getter is a form without parameters whose result is the property's type; a setter
            // takes one required parameter and returns void.
            if (readable) slotOf(p.IsStatic ? SlotKind.StaticGetter : SlotKind.Getter, name).Forms.Add(new CallForm(new Crossing[0], 0, crossing, target, false));
            if (writable) slotOf(p.IsStatic ? SlotKind.StaticSetter : SlotKind.Setter, name).Forms.Add(new CallForm(new[] { crossing }, 1, new Crossing(ValueKind.Void, null, "void"), target, false));
        }

        private void AddField(System.Func<SlotKind, string, Slot> slotOf, IFieldSymbol f, string self)
        {
            // Same order of attempts as in AddProperty: as a parameter first, then as a result.
            var crossing = mapper.Map(f.Type, isReturn: false) ?? mapper.Map(f.Type, isReturn: true);
            if (crossing == null)
            {
                Skipped.Add($"{f.ContainingType.Name}.{f.Name}: type {f.Type.ToDisplayString()} does not cross");
                return;
            }
            // A constant has no instance, so it is read through the type name like a static field.
            var isStatic = f.IsStatic || f.IsConst;
            var target = isStatic ? $"{self}.{f.Name}" : $"self.{f.Name}";
            var isCallback = crossing.Kind == ValueKind.Action;
            // Constants are read-only; callback fields are assign-only.
            var name = LuaNameOf(f);
            if (!isCallback && mapper.Map(f.Type, isReturn: true) != null)
                slotOf(isStatic ? SlotKind.StaticGetter : SlotKind.Getter, name).Forms.Add(new CallForm(new Crossing[0], 0, crossing, target, false));
            // Readonly fields end up with a getter only, since an assignment outside the
            // constructor would not compile.
            if (!f.IsConst && !f.IsReadOnly && mapper.Map(f.Type, isReturn: false) != null)
                slotOf(isStatic ? SlotKind.StaticSetter : SlotKind.Setter, name).Forms.Add(new CallForm(new[] { crossing }, 1, new Crossing(ValueKind.Void, null, "void"), target, false));
        }

        /// <summary>
        /// Adds one form to the slot, or a Skipped line and no form. One parameter that cannot
        /// cross drops this overload, even an optional one, while the slot's other overloads
        /// remain. The first skip parameters are neither mapped nor counted.
        /// </summary>
        private void AddMethod(Slot slot, IMethodSymbol m, string invoke, bool isExtension, int skip)
        {
            var ps = new List<Crossing>();
            var required = 0;
            for (var i = skip; i < m.Parameters.Length; i++)
            {
                var p = m.Parameters[i];
                // ref, out, in and params parameters are refused whatever their type.
                var c = p.RefKind == RefKind.None && !p.IsParams ? mapper.Map(p.Type, isReturn: false) : null;
                if (c == null)
                {
                    Skipped.Add($"{m.ContainingType.Name}.{m.Name}: parameter {p.Name} of type {p.Type.ToDisplayString()} does not cross");
                    return;
                }
                ps.Add(c);
                // Ends as the position of the last parameter without a default: for (int a, int b
                // = 2) ps holds two entries and required stays 1.
                if (!p.HasExplicitDefaultValue) required = ps.Count;
            }
            // A constructor symbol reports void as its return type, so the result is built from
            // the containing type instead. Results returned by reference are refused.
            var result = m.MethodKind == MethodKind.Constructor
                ? new Crossing(ValueKind.Object, m.ContainingType, TypeMapper.Full(m.ContainingType))
                : m.ReturnsByRef || m.ReturnsByRefReadonly ? null : mapper.Map(m.ReturnType, isReturn: true);
            if (result == null)
            {
                Skipped.Add($"{m.ContainingType.Name}.{m.Name}: returns {m.ReturnType.ToDisplayString()}, which does not cross");
                return;
            }
            slot.Forms.Add(new CallForm(ps, required, result, invoke, isExtension));
        }

        /// <summary>The name a property or field is reached by: its [LuaName], else its own.</summary>
        private static string LuaNameOf(ISymbol m)
        {
            var a = m.GetAttributes().FirstOrDefault(x => x.AttributeClass?.ToDisplayString() == "Vondari.Lua.LuaNameAttribute");
            return a != null && a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is string s ? s : m.Name;
        }

        /// <summary>
        /// MethodKind.Ordinary shuts out property and event accessors, operators and constructors,
        /// which are also method symbols.
        /// </summary>
        private static bool IsCallable(IMethodSymbol m) =>
            m.DeclaredAccessibility == Accessibility.Public &&
            m.MethodKind == MethodKind.Ordinary &&
            !m.IsGenericMethod && !ObjectMembers.Contains(m.Name) && !m.IsImplicitlyDeclared;

        private static bool Overrides(IMethodSymbol derived, IMethodSymbol candidate)
        {
            // OverriddenMethod goes up one level only, so the loop follows it: if C overrides B
            // and B overrides A, candidate A is found in the second round.
            for (var o = derived.OverriddenMethod; o != null; o = o.OverriddenMethod)
                if (SymbolEqualityComparer.Default.Equals(o, candidate)) return true;
            return false;
        }

        /// <summary>
        /// Lengths are compared first because Zip stops at the shorter list, which would make
        /// F(int) equal to F(int, int). Return types play no part.
        /// </summary>
        private static bool SameSignature(IMethodSymbol a, IMethodSymbol b) =>
            a.Parameters.Length == b.Parameters.Length &&
            a.Parameters.Zip(b.Parameters, (x, y) => SymbolEqualityComparer.Default.Equals(x.Type, y.Type)).All(s => s);

        /// <summary>
        /// Asks whether a value of type can be passed where candidate is expected, through a base
        /// class or an implemented interface; the type itself does not count.
        /// </summary>
        private static bool IsBaseOf(ITypeSymbol candidate, INamedTypeSymbol type)
        {
            for (var b = type.BaseType; b != null; b = b.BaseType)
                if (SymbolEqualityComparer.Default.Equals(b, candidate)) return true;
            return type.AllInterfaces.Any(i => SymbolEqualityComparer.Default.Equals(i, candidate));
        }
    }
}
