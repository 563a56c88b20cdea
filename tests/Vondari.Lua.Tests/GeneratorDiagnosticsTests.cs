/*
 * Checks which member lists the export generator accepts and what it reports for the others. RunOn
 * compiles a source string in memory, drives LuaExportGenerator over it and returns the
 * diagnostics the generator reported; Run first fills a member list into the shared Exported
 * source. The tests then compare diagnostic ids, message text and source position. Nothing is
 * written to disk and no state is shared between tests.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Vondari.Lua.Generators;

namespace Vondari.Lua.Tests;

/// <summary>The export generator run on small sources, as the compiler runs it, for the errors it reports.</summary>
public class GeneratorDiagnosticsTests
{
    /// <summary>
    /// MEMBERS is replaced by quoted names before parsing. Name, Count and Fetch can cross; Hidden,
    /// Take and Maker use a type that cannot; Quiet is hidden by attribute and Inner is internal.
    /// </summary>
    private const string Exported = """
        using Vondari.Lua;
        [assembly: LuaExportType(typeof(Demo.Game), Members = [MEMBERS])]
        namespace Demo
        {
            public sealed class Secret { }
            public sealed class Game
            {
                public string Name { get; set; } = "";
                public int Count;
                public void Fetch(string url, System.Action<string> done, int tries) { }
                public Secret Hidden() => new Secret();
                public void Take(Secret s) { }
                public System.Func<int> Maker => () => 1;
                [LuaHide] public void Quiet() { }
                internal void Inner() { }
            }
        }
        """;

    private static IReadOnlyList<Diagnostic> Run(string members) => RunOn(Exported.Replace("MEMBERS", members));

    private static IReadOnlyList<Diagnostic> RunOn(string source)
    {
        // The compilation references the assemblies this test process runs on, plus the one that
        // declares the export attributes. Without them the types in the source would not resolve
        // and the generator would see error types.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p))
            .Append(MetadataReference.CreateFromFile(typeof(LuaExportTypeAttribute).Assembly.Location));
        var compilation = CSharpCompilation.Create("Demo", [CSharpSyntaxTree.ParseText(source, path: "Exports.cs")], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        CSharpGeneratorDriver.Create(new LuaExportGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out _, out var diagnostics);
        // These are the generator's own diagnostics; ordinary compile errors in the source do not
        // appear here.
        return diagnostics;
    }

    [Fact]
    public void Members_that_exist_and_cross_build_without_a_word()
    {
        Assert.Empty(Run("\"Name\", \"Count\", \"Fetch\""));
    }

    [Theory]
    [InlineData("GetRemoteTxt", "the type has no such member")]
    [InlineData("Hidden", "returns Demo.Secret, which does not cross")]
    [InlineData("Take", "parameter s of type Demo.Secret does not cross")]
    [InlineData("Maker", "type System.Func<int> does not cross")]
    [InlineData("Quiet", "[LuaHide]")]
    [InlineData("Inner", "not public")]
    public void A_listed_member_that_is_missing_or_does_not_cross_fails_the_build_at_its_name(string member, string why)
    {
        // The valid Name is listed beside the bad member, so a single diagnostic also shows that
        // the good entry raised none.
        var diagnostics = Run($"\"Name\", \"{member}\"");
        var error = Assert.Single(diagnostics);
        Assert.Equal(("VLUA002", DiagnosticSeverity.Error), (error.Id, error.Severity));
        var message = error.GetMessage(System.Globalization.CultureInfo.InvariantCulture);
        Assert.StartsWith($"Demo.Game.{member} is in the Lua member list but cannot be exported: ", message);
        Assert.Contains(why, message);
        // The error points at the name in the list, not at the whole attribute.
        var at = error.Location.SourceTree!.GetText().ToString(error.Location.SourceSpan);
        Assert.Equal($"\"{member}\"", at);
    }

    [Fact]
    public void Readonly_structs_cross_as_values_a_mutable_one_is_refused_and_a_renamed_member_is_listed_by_its_script_name()
    {
        // Mutable is the one type meant to fail. Hit crosses in an array and in a read-only list,
        // and the property Renamed is listed as Shown, so a lookup by its C# name would add a
        // second error and break Assert.Single.
        const string source = """
            using Vondari.Lua;
            [assembly: LuaExportType(typeof(Demo.Hit), Members = ["N"])]
            [assembly: LuaExportType(typeof(Demo.Mutable))]
            [assembly: LuaExportType(typeof(Demo.Game), Members = ["Hits", "Take", "Shown"])]
            namespace Demo
            {
                public readonly struct Hit { public int N { get; } }
                public struct Mutable { public int X; }
                public sealed class Game
                {
                    public Hit[] Hits() => [];
                    public int Take(System.Collections.Generic.IReadOnlyList<Hit> hits) => hits.Count;
                    [LuaName("Shown")] public int Renamed { get; set; }
                }
            }
            """;
        var error = Assert.Single(RunOn(source));
        Assert.Equal("VLUA001", error.Id);
        Assert.Contains("Demo.Mutable", error.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains("readonly structs", error.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }
}
