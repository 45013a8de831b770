using Corvane.Lua.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Corvane.Lua.Generator.Tests;

/// <summary>A compilation of test sources with the binding generator run over it by a driver that tracks its steps.</summary>
internal sealed class GeneratorRun
{
    private static readonly CSharpParseOptions s_parse = new(LanguageVersion.Latest);

    private static readonly MetadataReference[] s_references =
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
        .Append(typeof(LuaBindAttribute).Assembly.Location)
        .Distinct()
        .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
        .ToArray();

    private GeneratorDriver _driver = CSharpGeneratorDriver.Create(
        [new LuaBindingGenerator().AsSourceGenerator()], parseOptions: s_parse,
        driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));

    public GeneratorRun(params (string Path, string Text)[] files) =>
        Compilation = CSharpCompilation.Create("Bound",
            files.Select(f => CSharpSyntaxTree.ParseText(f.Text, s_parse, f.Path)),
            s_references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));

    public Compilation Compilation { get; private set; }

    /// <summary>The compilation with the generated files added, after the last run.</summary>
    public Compilation? Output { get; private set; }

    public GeneratorRunResult Run()
    {
        _driver = _driver.RunGeneratorsAndUpdateCompilation(Compilation, out var output, out _);
        Output = output;
        return _driver.GetRunResult().Results.Single();
    }

    /// <summary>Replaces the text of one file, as an edit does; the other trees stay the same objects.</summary>
    public void Edit(string path, string text)
    {
        var old = Compilation.SyntaxTrees.Single(t => t.FilePath == path);
        Compilation = Compilation.ReplaceSyntaxTree(old, CSharpSyntaxTree.ParseText(text, s_parse, path));
    }
}
