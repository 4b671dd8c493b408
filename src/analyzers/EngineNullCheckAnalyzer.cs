using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace Handful.Analyzers;

/// <summary>
/// An engine object that was destroyed equals null through its == and its bool, but the C# null
/// operators look at the raw reference: `?.`, `??`, `??=` and `is null` on one go on as if it were
/// still there. This flags them; `== null`, `!= null`, the bool or `IsAlive()` say what is meant.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class EngineNullCheckAnalyzer : DiagnosticAnalyzer
{
    public const string Id = "HF0001";
    const string EngineObject = "Handful.Platform.Core.Object";

    static readonly DiagnosticDescriptor Rule = new(
        Id,
        "Null operator on an engine object",
        "'{0}' looks past a destroyed {1}: compare with == null or != null, or use IsAlive()",
        "Reliability",
        DiagnosticSeverity.Warning,
        isEnabledByDefault: true,
        description: "A destroyed engine object equals null only through its own == and bool; the C# null operators see the raw reference.");

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(Rule);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(start =>
        {
            var engineObject = start.Compilation.GetTypeByMetadataName(EngineObject);
            if (engineObject is null) return;
            start.RegisterOperationAction(c => Check(c, engineObject, ((IConditionalAccessOperation)c.Operation).Operation, "?."), OperationKind.ConditionalAccess);
            start.RegisterOperationAction(c =>
            {
                var op = (ICoalesceOperation)c.Operation;
                // `found ?? throw ...` only turns a failed lookup into an error: nothing goes on with a stale object
                if (Unwrap(op.WhenNull) is IThrowOperation) return;
                Check(c, engineObject, op.Value, "??");
            }, OperationKind.Coalesce);
            start.RegisterOperationAction(c => Check(c, engineObject, ((ICoalesceAssignmentOperation)c.Operation).Target, "??="), OperationKind.CoalesceAssignment);
            start.RegisterOperationAction(c =>
            {
                var op = (IIsPatternOperation)c.Operation;
                if (IsNullTest(op.Pattern)) Check(c, engineObject, op.Value, op.Pattern is INegatedPatternOperation ? "is not null" : "is null");
            }, OperationKind.IsPattern);
        });
    }

    static IOperation Unwrap(IOperation op) => op is IConversionOperation conversion ? Unwrap(conversion.Operand) : op;

    static bool IsNullTest(IPatternOperation pattern) => pattern switch
    {
        IConstantPatternOperation c => c.Value.ConstantValue is { HasValue: true, Value: null },
        INegatedPatternOperation n => IsNullTest(n.Pattern),
        _ => false,
    };

    static void Check(OperationAnalysisContext c, INamedTypeSymbol engineObject, IOperation value, string what)
    {
        var type = value.Type;
        for (var t = type as INamedTypeSymbol; t is not null; t = t.BaseType)
        {
            if (!SymbolEqualityComparer.Default.Equals(t, engineObject)) continue;
            c.ReportDiagnostic(Diagnostic.Create(Rule, c.Operation.Syntax.GetLocation(), what, type!.Name));
            return;
        }
    }
}
