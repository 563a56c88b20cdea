/*
 * Turns the compilation's export attributes into one generated source file. Generate first builds
 * ExportRequest objects from the assembly attributes and the marked type declarations, then sorts
 * out those that cannot be exported and reports them. The remaining types seed a TypeMapper, which
 * a single MemberCollector uses to find the slots of each type, and Emitter turns the result into
 * source text. The collector gathers Skipped and Unmet across types, so both are read only after
 * every valid request has been collected.
 */
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Vondari.Lua.Generators
{
    /// <summary>
    /// Writes, for every assembly that exports types to Lua, the class <c>{Assembly}.LuaGenerated.LuaExports</c>:
    /// one C callback per reachable member and a descriptor per type. Exported are the types marked
    /// <c>[LuaExport]</c> in the assembly and the types named by <c>[assembly: LuaExportType(typeof(T))]</c>.
    /// </summary>
    [Generator(LanguageNames.CSharp)]
    public sealed class LuaExportGenerator : IIncrementalGenerator
    {
        /// <summary>
        /// Attributes are recognised by comparing this text with the full display name of the
        /// attribute class, so renaming or moving that class without changing the text makes its
        /// exports vanish without an error.
        /// </summary>
        private const string ExportAttribute = "Vondari.Lua.LuaExportAttribute";
        private const string ExportTypeAttribute = "Vondari.Lua.LuaExportTypeAttribute";

        /// <summary>
        /// Reported per rejected type; the remaining types are still generated, so one bad request
        /// does not hide the others.
        /// </summary>
        private static readonly DiagnosticDescriptor NotExportable = new DiagnosticDescriptor(
            "VLUA001", "Type cannot be exported to Lua", "{0} cannot be exported to Lua: {1}", "Vondari.Lua",
            DiagnosticSeverity.Error, isEnabledByDefault: true);

        /// <summary>
        /// Reported for the entries of MemberCollector.Unmet, which arise only for requests that
        /// carry a member list.
        /// </summary>
        private static readonly DiagnosticDescriptor MemberNotExportable = new DiagnosticDescriptor(
            "VLUA002", "Listed member cannot be exported to Lua", "{0}.{1} is in the Lua member list but cannot be exported: {2}", "Vondari.Lua",
            DiagnosticSeverity.Error, isEnabledByDefault: true);

        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
            // Hangs on the whole compilation, because exported types, their bases and the assembly
            // attributes may sit in different trees; a changed compilation runs Generate again.
            context.RegisterSourceOutput(context.CompilationProvider, Generate);
        }

        private static void Generate(SourceProductionContext context, Compilation compilation)
        {
            // Assembly attributes are read before marked declarations, and the order matters: the
            // second pass skips types already requested, so the assembly attribute's settings win
            // when a type has both.
            var requests = new List<ExportRequest>();
            foreach (var a in compilation.Assembly.GetAttributes())
            {
                if (a.AttributeClass?.ToDisplayString() != ExportTypeAttribute) continue;
                // typeof of something that is no named type, such as an array, fails the pattern
                // and the attribute is passed over without a diagnostic.
                if (a.ConstructorArguments.Length != 1 || !(a.ConstructorArguments[0].Value is INamedTypeSymbol t)) continue;
                var named = a.NamedArguments.ToDictionary(p => p.Key, p => p.Value);
                // Null means no list was given and members are not filtered by name; an empty list
                // still makes a set, which then admits no name.
                HashSet<string>? allow = null;
                if (named.TryGetValue("Members", out var m) && !m.IsNull)
                    allow = new HashSet<string>(m.Values.Select(v => (string)v.Value!));
                var allProperties = named.TryGetValue("AllProperties", out var ap) && ap.Value is bool apb && apb;
                requests.Add(new ExportRequest(t,
                    named.TryGetValue("Name", out var n) && n.Value is string s ? s : t.Name,
                    named.TryGetValue("Creatable", out var c) && c.Value is bool b && b,
                    allow,
                    named.TryGetValue("Extensions", out var e) ? e.Value as INamedTypeSymbol : null,
                    a.ApplicationSyntaxReference?.GetSyntax().GetLocation()) { AllProperties = allProperties });
            }
            // Sorted by path so that the order of the requests does not depend on the order in
            // which the compiler was handed the files.
            foreach (var tree in compilation.SyntaxTrees.OrderBy(t => t.FilePath, System.StringComparer.Ordinal))
            {
                var model = compilation.GetSemanticModel(tree);
                foreach (var decl in tree.GetRoot().DescendantNodes().OfType<Microsoft.CodeAnalysis.CSharp.Syntax.BaseTypeDeclarationSyntax>())
                {
                    if (decl.AttributeLists.Count == 0) continue;
                    if (!(model.GetDeclaredSymbol(decl) is INamedTypeSymbol t)) continue;
                    var a = t.GetAttributes().FirstOrDefault(x => x.AttributeClass?.ToDisplayString() == ExportAttribute);
                    // Also catches a partial type: GetDeclaredSymbol gives the same symbol for
                    // each part, so a second part with attributes adds no second request.
                    if (a == null || requests.Any(r => SymbolEqualityComparer.Default.Equals(r.Type, t))) continue;
                    var named = a.NamedArguments.ToDictionary(p => p.Key, p => p.Value);
                    requests.Add(new ExportRequest(t,
                        named.TryGetValue("Name", out var n) && n.Value is string s ? s : t.Name,
                        named.TryGetValue("Creatable", out var c) && c.Value is bool b && b,
                        null, null, decl.GetLocation()));
                }
            }
            // Without requests no source is added, so an assembly that exports nothing gets no
            // LuaExports class.
            if (requests.Count == 0) return;

            var valid = new List<ExportRequest>();
            foreach (var r in requests)
            {
                // Only the first reason that applies is reported. A type with a reason stays out
                // of valid, and so gets no descriptor.
                string? why = null;
                if (r.Type.IsGenericType) why = "generic types are not supported";
                else if (r.Type.TypeKind == TypeKind.Struct && !r.Type.IsReadOnly) why = "value types must be readonly structs (a script holds a copy)";
                else if (r.Type.TypeKind == TypeKind.Enum || r.Type.TypeKind == TypeKind.Delegate) why = "enums and delegates cross as numbers and functions";
                else if (!IsAccessible(r.Type)) why = "the type must be public or internal";
                if (why != null) context.ReportDiagnostic(Diagnostic.Create(NotExportable, r.Location, r.Type.ToDisplayString(), why));
                else valid.Add(r);
            }

            // Holds all valid types before any member is mapped, so a type may refer to one that
            // comes later in the list.
            var exported = new HashSet<ITypeSymbol>(valid.Select(r => (ITypeSymbol)r.Type), SymbolEqualityComparer.Default);
            var mapper = new TypeMapper(exported);
            var collector = new MemberCollector(mapper);
            var types = new List<(ExportRequest, string?, List<Slot>)>();
            foreach (var r in valid)
            {
                var b = mapper.ExportedBase(r.Type);
                // The base may be marked in a referenced assembly and so have no request here; its
                // Lua name is then read from its own attribute.
                var baseName = b == null ? null : valid.FirstOrDefault(v => SymbolEqualityComparer.Default.Equals(v.Type, b))?.LuaName ?? ExportedName(b);
                types.Add((r, baseName, collector.Collect(r)));
            }
            foreach (var (request, name, why) in collector.Unmet)
                context.ReportDiagnostic(Diagnostic.Create(MemberNotExportable, MemberLocation(request, name),
                    request.Type.ToDisplayString(), name, why));
            var ns = Sanitize(compilation.AssemblyName ?? "Lua") + ".LuaGenerated";
            var source = new Emitter().Emit(ns, types, collector.Skipped);
            context.AddSource("LuaExports.g.cs", SourceText.From(source, System.Text.Encoding.UTF8));
        }

        /// <summary>Where the list names the member, so the error points at the string to fix.</summary>
        private static Location? MemberLocation(ExportRequest request, string name)
        {
            var tree = request.Location?.SourceTree;
            if (tree == null) return request.Location;
            // Looks for a string literal whose value is the name. A list entry written another
            // way, such as nameof(Open), is no literal, so the error falls back to the whole
            // attribute.
            var literal = tree.GetRoot().FindNode(request.Location!.SourceSpan)
                .DescendantNodesAndSelf().OfType<Microsoft.CodeAnalysis.CSharp.Syntax.LiteralExpressionSyntax>()
                .FirstOrDefault(l => l.Token.ValueText == name);
            return literal?.GetLocation() ?? request.Location;
        }

        /// <summary>
        /// Repeats the naming rule of Generate for a base without a request: the attribute's Name
        /// if set, else the C# name. With no attribute or no Name the lookup yields null rather
        /// than throwing.
        /// </summary>
        private static string ExportedName(INamedTypeSymbol t)
        {
            var a = t.GetAttributes().FirstOrDefault(x => x.AttributeClass?.ToDisplayString() == ExportAttribute);
            var n = a?.NamedArguments.FirstOrDefault(p => p.Key == "Name").Value.Value as string;
            return n ?? t.Name;
        }

        /// <summary>
        /// Containing types count too: a public type nested in a private one could not be named by
        /// the generated code.
        /// </summary>
        private static bool IsAccessible(INamedTypeSymbol t)
        {
            for (var x = t; x != null; x = x.ContainingType)
                if (x.DeclaredAccessibility != Accessibility.Public && x.DeclaredAccessibility != Accessibility.Internal) return false;
            return true;
        }

        /// <summary>
        /// Dots stay, since they separate namespace parts; other characters that are no letter or
        /// digit become underscores, so "My-App.Core" gives "My_App.Core".
        /// </summary>
        private static string Sanitize(string s) => new string(s.Select(ch => char.IsLetterOrDigit(ch) || ch == '.' ? ch : '_').ToArray());
    }
}
