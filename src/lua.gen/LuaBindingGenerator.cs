using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Corvane.Lua.Generator;

/// <summary>
/// Reads the assembly's [LuaBind] and [LuaBindDelegate] list and writes one binding class per bound class plus
/// LuaBinder, which registers them in list order (a bound base class first), and LuaReference, the Lua developers'
/// reference pages written from the same model; and the entry points of every [LuaEntryPool] method. The list is
/// read into a model of plain values on every compilation; the files are written again only for the parts of the
/// model that changed.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    /// <summary>Names of the pipeline steps, as a generator driver that tracks steps reports them.</summary>
    public const string BindListStep = "BindList";
    public const string ClassStep = "Class";
    public const string BinderStep = "Binder";
    public const string DiagnosticsStep = "Diagnostics";
    public const string ReferenceStep = "Reference";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var binding = context.CompilationProvider
            .Select(static (compilation, token) => BindListReader.Read(compilation, token))
            .WithTrackingName(BindListStep);

        var classes = binding.SelectMany(static (model, _) => model.Classes).WithTrackingName(ClassStep);
        context.RegisterSourceOutput(classes, static (context, model) =>
            context.AddSource(model.WrapName + ".g.cs", SourceText.From(WrapWriter.Write(model), Encoding.UTF8)));

        var binder = binding.Select(static (model, _) => model.Binder).WithTrackingName(BinderStep);
        context.RegisterSourceOutput(binder, static (context, model) =>
        {
            if (model != null) context.AddSource("LuaBinder.g.cs", SourceText.From(BinderWriter.Write(model), Encoding.UTF8));
        });

        var reference = binding
            .Select(static (model, _) => model.Binder == null ? null : new ReferenceModel(model.Classes, model.Binder.Delegates))
            .WithTrackingName(ReferenceStep);
        context.RegisterSourceOutput(reference, static (context, model) =>
        {
            if (model != null) context.AddSource("LuaReference.g.cs", SourceText.From(ReferenceWriter.Write(model), Encoding.UTF8));
        });

        var pools = context.SyntaxProvider
            .ForAttributeWithMetadataName(EntryPoolWriter.Attribute, static (node, _) => node is MethodDeclarationSyntax,
                static (context, _) => EntryPoolWriter.Read(context))
            .Where(static model => model != null);
        context.RegisterSourceOutput(pools, static (context, model) =>
            context.AddSource(model!.HintName, SourceText.From(EntryPoolWriter.Write(model), Encoding.UTF8)));

        var diagnostics = binding.Select(static (model, _) => model.Diagnostics).WithTrackingName(DiagnosticsStep);
        context.RegisterSourceOutput(diagnostics, static (context, list) =>
        {
            foreach (var diagnostic in list) context.ReportDiagnostic(diagnostic.ToDiagnostic());
        });
    }
}
