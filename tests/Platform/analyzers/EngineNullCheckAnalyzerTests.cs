/*
 * Runs the null-operator analyzer over small in-memory programs and checks which operators it
 * reports on engine objects. Each test row supplies only the statements of a method body. Flagged
 * wraps them in a class behind the engine types declared here, compiles the whole, runs the
 * analyzer and returns the operator quoted in each message. One theory expects a given operator
 * among the results, the other expects no results.
 */
using System.Collections.Immutable;
using Handful.Analyzers;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Handful.Platform.Tests.Analyzers;

/// <summary>The check that keeps the C# null operators off engine objects, run on small programs.</summary>
public sealed class EngineNullCheckAnalyzerTests
{
    // a stand-in for the engine's base type: the rule knows it by its full name
    const string Engine = """
        namespace Handful.Platform.Core
        {
            public class Object { public static bool operator ==(Object? a, Object? b) => ReferenceEquals(a, b); public static bool operator !=(Object? a, Object? b) => !(a == b); public override bool Equals(object? o) => false; public override int GetHashCode() => 0; public string name = ""; }
            public class GameObject : Object { public GameObject? parent; }
        }
        """;

    /// <summary>
    /// The body sees an engine object g and a plain string s, both nullable, and has to return a
    /// value on every path because M returns object?.
    /// </summary>
    static string[] Flagged(string body)
    {
        var code = Engine + "\nnamespace T { using Handful.Platform.Core; class C { object? M(GameObject? g, string? s) { " + body + " } } }";
        var tree = CSharpSyntaxTree.ParseText(code);
        // Takes its references from the assemblies loaded in the test process; dynamic ones and
        // those without a location are skipped because CreateFromFile needs a path.
        var refs = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && a.Location.Length > 0).Select(a => MetadataReference.CreateFromFile(a.Location));
        var compilation = CSharpCompilation.Create("probe", new[] { tree }, refs, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A probe that does not compile fails here with the compiler's errors; otherwise a typo in
        // a row could produce no findings and pass the test that expects none.
        var broken = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToArray();
        Assert.True(broken.Length == 0, string.Join("\n", broken.Select(d => d.ToString())));
        var found = compilation.WithAnalyzers(ImmutableArray.Create<DiagnosticAnalyzer>(new EngineNullCheckAnalyzer())).GetAnalyzerDiagnosticsAsync().Result;
        // Keeps the text between the first two single quotes, so the analyzer's message has to
        // quote the operator before anything else.
        return found.Where(d => d.Id == EngineNullCheckAnalyzer.Id).Select(d => d.GetMessage().Split('\'')[1]).ToArray();
    }

    /// <summary>
    /// Contains asks only that the operator is among the findings, so the chained last row does not
    /// fix how many are reported.
    /// </summary>
    [Theory]
    [InlineData("return g?.name;", "?.")]
    [InlineData("return g ?? new GameObject();", "??")]
    [InlineData("g ??= new GameObject(); return g;", "??=")]
    [InlineData("return g is null;", "is null")]
    [InlineData("return g is not null;", "is not null")]
    [InlineData("return g?.parent?.name;", "?.")]
    public void NullOperatorsOnEngineObjectsAreFlagged(string body, string operation)
    {
        Assert.Contains(operation, Flagged(body));
    }

    /// <summary>
    /// The throw row differs from the flagged ?? row only in its right-hand side, so the two
    /// together mark where the exception begins.
    /// </summary>
    [Theory]
    [InlineData("return g == null;")]
    [InlineData("return g != null ? g.name : null;")]
    [InlineData("return s?.Length;")] // not an engine object
    [InlineData("return s ?? \"\";")]
    [InlineData("return s is null;")]
    [InlineData("return g ?? throw new System.InvalidOperationException(\"none\");")] // a failed lookup becomes an error
    public void EverythingElseIsLeftAlone(string body)
    {
        Assert.Empty(Flagged(body));
    }
}
