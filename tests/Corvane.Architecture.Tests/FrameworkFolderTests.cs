namespace Corvane.Architecture.Tests;

/// <summary>
/// The framework's folders and the folders each may use. foundation/ (the framework log, the hall's
/// folders) and notifications/ (the slots through which the framework calls Lua back) are leaves;
/// hall/, the composition root (and the spec run, which builds a hall of its own and drives it), is
/// the top. The folders form no cycle.
/// </summary>
public sealed class FrameworkFolderTests
{
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["."] = [], // the global usings
        ["foundation"] = [],
        ["notifications"] = [],
        ["bridge"] = ["foundation"],
        ["storage"] = ["foundation"],
        ["ui"] = ["foundation"],
        ["platform"] = ["foundation", "notifications"],
        ["app"] = ["foundation", "notifications", "platform", "storage"],
        ["binding"] = ["app", "bridge", "foundation", "notifications", "platform", "ui"],
        ["devtools"] = ["app", "bridge", "platform", "ui"],
        ["hall"] = ["app", "binding", "bridge", "devtools", "foundation", "notifications", "platform", "ui"],
    };

    [Fact]
    public void Every_folder_uses_only_the_folders_the_table_allows() => FolderRules.Check("framework", "Corvane.Framework", Allowed);
}
