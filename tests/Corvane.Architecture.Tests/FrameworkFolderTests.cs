namespace Corvane.Architecture.Tests;

/// <summary>
/// The framework's folders and the folders each may use. foundation/ (the framework log, the hall's
/// folders) is the leaf everything may use; hall/ (the composition root) is the top. Two cycles
/// remain: app/ and platform/ raise Lua notifications through ZEBFrame_NotificationToLua in
/// binding/, whose bind list names app/'s classes; and hall/ wires the development tools, one of
/// which, the spec run, drives a hall.
/// </summary>
public sealed class FrameworkFolderTests
{
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["."] = [], // the global usings
        ["foundation"] = [],
        ["bridge"] = ["foundation"],
        ["storage"] = ["foundation"],
        ["ui"] = ["foundation"],
        ["platform"] = ["binding", "foundation"],
        ["app"] = ["binding", "foundation", "platform", "storage"],
        ["binding"] = ["app", "bridge", "foundation", "platform", "ui"],
        ["devtools"] = ["app", "bridge", "hall", "platform", "ui"],
        ["hall"] = ["app", "binding", "bridge", "devtools", "foundation", "platform", "ui"],
    };

    [Fact]
    public void Every_folder_uses_only_the_folders_the_table_allows() => FolderRules.Check("framework", "Corvane.Framework", Allowed);
}
