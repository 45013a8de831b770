namespace Corvane.Architecture.Tests;

/// <summary>
/// Checks a project's folders against a table of the folders each may use: a use the table does not
/// allow fails, with the place that makes it; so does an allowed use no code makes any more (the
/// table shrinks as the layering improves) and a folder the table does not name.
/// </summary>
internal static class FolderRules
{
    public static void Check(string project, string assemblyName, IReadOnlyDictionary<string, string[]> allowed)
    {
        var folder = Path.Combine(RepositoryFolder.Root, "src", project);
        var uses = FolderGraph.Uses(folder, assemblyName);
        var problems = new List<string>();
        foreach (var unnamed in FolderGraph.Folders(folder).Where(f => !allowed.ContainsKey(f)))
            problems.Add($"{unnamed}/ is not in the table: add it with the folders it may use");
        foreach (var ((from, to), place) in uses)
        {
            if (!allowed.TryGetValue(from, out var may) || !may.Contains(to))
                problems.Add($"{from}/ may not use {to}/, but {place}");
        }
        foreach (var (from, tos) in allowed)
        {
            foreach (var to in tos.Where(to => !uses.ContainsKey((from, to))))
                problems.Add($"{from}/ no longer uses {to}/: take it out of the table");
        }
        Assert.True(problems.Count == 0, $"src/{project}: the folder rules and the code differ:\n" + string.Join("\n", problems));
    }
}
