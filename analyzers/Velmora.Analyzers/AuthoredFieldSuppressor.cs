using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Velmora.Analyzers;

/// <summary>
/// The content loader writes authored fields through reflection, so the compiler's "never assigned", "never used"
/// and "assigned but never read" warnings and the style rule's "make it readonly" are wrong for them. Editor-visible
/// fields are written by the game and read only by the authoring tool and state dumps, also through reflection, so
/// "assigned but never read" is wrong for them too. Nothing else is silenced.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class AuthoredFieldSuppressor : DiagnosticSuppressor
{
    private const string AuthoredAttribute = "Velmora.Platform.AuthoredAttribute";

    private const string EditorVisibleAttribute = "Velmora.Platform.EditorVisibleAttribute";

    private const string Justification = "the content loader sets authored fields through reflection";

    private const string ShownJustification = "the authoring tool and state dumps read editor-visible fields through reflection";

    internal static readonly SuppressionDescriptor NeverAssigned = new("VLM0649", "CS0649", Justification);

    internal static readonly SuppressionDescriptor NeverUsed = new("VLM0169", "CS0169", Justification);

    internal static readonly SuppressionDescriptor NeverRead = new("VLM0414", "CS0414", Justification);

    internal static readonly SuppressionDescriptor MakeReadonly = new("VLM0044", "IDE0044", Justification);

    internal static readonly SuppressionDescriptor ShownNeverRead = new("VLM1414", "CS0414", ShownJustification);

    public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions { get; } =
        ImmutableArray.Create(NeverAssigned, NeverUsed, NeverRead, MakeReadonly, ShownNeverRead);

    public override void ReportSuppressions(SuppressionAnalysisContext context)
    {
        INamedTypeSymbol? authored = context.Compilation.GetTypeByMetadataName(AuthoredAttribute);
        INamedTypeSymbol? shown = context.Compilation.GetTypeByMetadataName(EditorVisibleAttribute);
        foreach (Diagnostic diagnostic in context.ReportedDiagnostics)
        {
            IFieldSymbol? field = Field(context, diagnostic);
            if (field is null)
            {
                continue;
            }

            SuppressionDescriptor? descriptor = null;
            if (Has(field, authored))
            {
                descriptor = diagnostic.Id switch
                {
                    "CS0649" => NeverAssigned,
                    "CS0169" => NeverUsed,
                    "CS0414" => NeverRead,
                    "IDE0044" => MakeReadonly,
                    _ => null,
                };
            }
            else if (Has(field, shown) && diagnostic.Id == "CS0414")
            {
                descriptor = ShownNeverRead;
            }

            if (descriptor is not null)
            {
                context.ReportSuppression(Suppression.Create(descriptor, diagnostic));
            }
        }
    }

    private static bool Has(IFieldSymbol field, INamedTypeSymbol? attributeType)
    {
        if (attributeType is null)
        {
            return false;
        }

        foreach (AttributeData attribute in field.GetAttributes())
        {
            if (SymbolEqualityComparer.Default.Equals(attribute.AttributeClass, attributeType))
            {
                return true;
            }
        }

        return false;
    }

    private static IFieldSymbol? Field(SuppressionAnalysisContext context, Diagnostic diagnostic)
    {
        SyntaxTree? tree = diagnostic.Location.SourceTree;
        if (tree is null)
        {
            return null;
        }

        SyntaxNode? node = tree.GetRoot(context.CancellationToken).FindNode(diagnostic.Location.SourceSpan);
        SemanticModel model = context.GetSemanticModel(tree);
        // The diagnostic sits on the field's name; a declaration of several names shares one attribute list.
        for (SyntaxNode? at = node; at is not null; at = at.Parent)
        {
            if (model.GetDeclaredSymbol(at, context.CancellationToken) is IFieldSymbol field)
            {
                return field;
            }
        }

        return null;
    }
}
