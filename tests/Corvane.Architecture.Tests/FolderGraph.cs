using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Corvane.Architecture.Tests;

/// <summary>
/// Which top-level folder of a project uses which: every name in a folder's files is bound by the
/// compiler, and the file that declares what it names (the member itself, for a member of a partial
/// type) gives the folder it depends on. Names the compiler cannot bind (members the Lua binding
/// generator writes) add nothing.
/// </summary>
internal static class FolderGraph
{
    /// <summary>
    /// The uses between the top-level folders of <paramref name="projectFolder"/> (files at its root are
    /// in "."), each with the first place that makes it ("from -> to" to "File.cs uses Name").
    /// </summary>
    public static SortedDictionary<(string From, string To), string> Uses(string projectFolder, string assemblyName)
    {
        var compilation = Compile(projectFolder, assemblyName);
        var uses = new SortedDictionary<(string From, string To), string>();
        foreach (var tree in compilation.SyntaxTrees)
        {
            var from = FolderOf(projectFolder, tree.FilePath);
            if (from is null) continue;
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var symbol = model.GetSymbolInfo(name).Symbol;
                if (symbol is null or INamespaceSymbol) continue;
                if (symbol is IMethodSymbol { ReducedFrom: { } extension }) symbol = extension;
                foreach (var declaration in symbol.OriginalDefinition.DeclaringSyntaxReferences)
                {
                    var to = FolderOf(projectFolder, declaration.SyntaxTree.FilePath);
                    if (to is not null && to != from)
                        uses.TryAdd((from, to), $"{Path.GetFileName(tree.FilePath)} uses {symbol.ToDisplayString()}");
                }
            }
        }
        return uses;
    }

    /// <summary>The project's top-level folders that hold sources ("." for its root).</summary>
    public static SortedSet<string> Folders(string projectFolder) =>
        new(SourceFiles(projectFolder).Select(file => FolderOf(projectFolder, file)!), StringComparer.Ordinal);

    private static CSharpCompilation Compile(string projectFolder, string assemblyName)
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var files = SourceFiles(projectFolder).Append(ImplicitUsings(projectFolder, assemblyName));
        var trees = files.Select(file => CSharpSyntaxTree.ParseText(File.ReadAllText(file), options, file));
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"))
            .Where(file => Path.GetFileNameWithoutExtension(file) != assemblyName)
            .DistinctBy(Path.GetFileName)
            .Select(file => MetadataReference.CreateFromFile(file));
        return CSharpCompilation.Create(assemblyName, trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
    }

    private static IEnumerable<string> SourceFiles(string projectFolder) =>
        Directory.EnumerateFiles(projectFolder, "*.cs", SearchOption.AllDirectories).Where(file => FolderOf(projectFolder, file) is not null);

    // The SDK writes the implicit global usings into obj/ at build time.
    private static string ImplicitUsings(string projectFolder, string assemblyName) =>
        Directory.EnumerateFiles(Path.Combine(projectFolder, "obj"), assemblyName + ".GlobalUsings.g.cs", SearchOption.AllDirectories).FirstOrDefault()
        ?? throw new InvalidOperationException($"no {assemblyName}.GlobalUsings.g.cs below {projectFolder}/obj: build the project first");

    // null for files outside the project's own sources (bin/, obj/)
    private static string? FolderOf(string projectFolder, string file)
    {
        var relative = Path.GetRelativePath(projectFolder, file).Split(Path.DirectorySeparatorChar);
        if (relative[0] is "bin" or "obj" or "..") return null;
        return relative.Length == 1 ? "." : relative[0];
    }
}
