namespace Corvane.Testing;

/// <summary>The repository the tests were built from: the folder above them that holds Corvane.slnx.</summary>
public static class RepositoryFolder
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Corvane.slnx")))
                return folder.FullName;
        }
        throw new InvalidOperationException($"no Corvane.slnx above {AppContext.BaseDirectory}");
    }
}
