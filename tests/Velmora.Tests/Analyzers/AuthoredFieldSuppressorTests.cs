using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Velmora.Analyzers;

namespace Velmora.Tests.Analyzers;

public class AuthoredFieldSuppressorTests
{
    // The attributes stand in for the engine's, under the same names, so the sample compiles on its own.
    private const string Attributes = """
        namespace Velmora.Platform
        {
            [System.AttributeUsage(System.AttributeTargets.Field)]
            public sealed class AuthoredAttribute : System.Attribute
            {
                public AuthoredAttribute(string key = null) { }
            }

            [System.AttributeUsage(System.AttributeTargets.Field)]
            public sealed class EditorVisibleAttribute : System.Attribute { }
        }

        """;

    /// <summary>
    /// The attribute alone does not decide: EditorVisible silences CS0414 on _holding, which is
    /// written but not read, yet leaves CS0169 on _never, which nothing touches.
    /// </summary>
    [Theory]
    // Authored: the loader sets it, so no compiler warning about it stands.
    [InlineData("[Velmora.Platform.Authored] private int _speed; public int Speed => _speed;", "CS0649", true)]
    [InlineData("[Velmora.Platform.Authored] private int _unused;", "CS0169", true)]
    [InlineData("[Velmora.Platform.Authored(\"key\")] private int _count = 3;", "CS0414", true)]
    [InlineData("[Velmora.Platform.Authored] private int _a, _b;", "CS0169", true)]
    // Editor-visible: written by the game, read only by the authoring tool and dumps.
    [InlineData("[Velmora.Platform.EditorVisible] private bool _holding; public void Hold() => _holding = true;", "CS0414", true)]
    [InlineData("[Velmora.Platform.EditorVisible] private int _never;", "CS0169", false)]
    // Plain fields keep every warning.
    [InlineData("private int _speed; public int Speed => _speed;", "CS0649", false)]
    [InlineData("private int _unused;", "CS0169", false)]
    [InlineData("[System.NonSerialized] private int _count = 3;", "CS0414", false)]
    public async Task SilencesOnlyMarkedFields(string members, string id, bool suppressed)
    {
        ImmutableArray<Diagnostic> diagnostics = await Diagnose("public class Sample { " + members + " }");

        // Assert.All passes on an empty list, so this first proves that the compiler raised the
        // warning.
        Assert.Contains(diagnostics, d => d.Id == id);
        // The row declaring _a and _b yields two CS0169 warnings from one attributed declaration,
        // and both must be suppressed.
        Assert.All(diagnostics, d => Assert.True(d.IsSuppressed == suppressed, d.ToString()));
    }

    [Fact]
    public async Task OneMarkedFieldLeavesItsNeighbourWarned()
    {
        ImmutableArray<Diagnostic> diagnostics = await Diagnose("""
            public class Sample
            {
                [Velmora.Platform.Authored] private int _set;
                private int _forgotten;
            }
            """);

        // One CS0169 per field: suppression is decided field by field, not for the class.
        Assert.Equal(2, diagnostics.Length);
        Assert.Equal("_forgotten", Named(Assert.Single(diagnostics, d => !d.IsSuppressed)));
        Assert.Equal("_set", Named(Assert.Single(diagnostics, d => d.IsSuppressed)));
    }

    /// <summary>
    /// These warnings are located on the field's identifier, so the source text under the span is
    /// its name.
    /// </summary>
    private static string Named(Diagnostic d) => d.Location.SourceTree!.GetText().ToString(d.Location.SourceSpan);

    private static async Task<ImmutableArray<Diagnostic>> Diagnose(string source)
    {
        var compilation = CSharpCompilation.Create(
            "Sample",
            [CSharpSyntaxTree.ParseText(Attributes + source)],
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location), MetadataReference.CreateFromFile(typeof(Attribute).Assembly.Location)],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, reportSuppressedDiagnostics: true));
        // Without reportSuppressedDiagnostics the silenced warnings would be left out of the
        // result, and the rows expecting true would fail at Assert.Contains.
        var options = new CompilationWithAnalyzersOptions(
            new AnalyzerOptions([]), onAnalyzerException: null, concurrentAnalysis: false, logAnalyzerExecutionTime: false, reportSuppressedDiagnostics: true);
        CompilationWithAnalyzers run = compilation.WithAnalyzers([new AuthoredFieldSuppressor()], options);
        ImmutableArray<Diagnostic> all = await run.GetAllDiagnosticsAsync();
        // Other diagnostics, compile errors included, are dropped here, so a count of two means
        // two field warnings.
        return [.. all.Where(d => d.Id is "CS0649" or "CS0169" or "CS0414")];
    }
}
