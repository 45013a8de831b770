/*
 * Compares three checked-in files with the text that LuaReference holds, and can refresh them on
 * request. It also checks that this text uses the plain class names scripts see. RepositoryRoot
 * finds the files from the test's output folder, and FrameworkDocSnippetTests uses it too.
 */
using Corvane.Lua.Bindings;

namespace Corvane.Framework.Tests.Binding;

/// <summary>
/// The checked-in Lua reference, annotations and luacheck globals are what the build generates from the
/// bind list. With CORVANE_WRITE_LUA_REFERENCE=1 (scripts/lua-reference.sh) the test writes them instead.
/// </summary>
public sealed class LuaReferenceTests
{
    public static TheoryData<string> Files => ["docs/lua-api.md", "docs/lua/corvane-api.lua", ".luacheckrc"];

    [Theory]
    [MemberData(nameof(Files))]
    public void The_checked_in_copy_is_what_the_build_generates(string file)
    {
        // The last arm takes any other name, so a file added to Files needs its own arm here or it
        // is compared with the luacheck text.
        var generated = file switch
        {
            "docs/lua-api.md" => LuaReference.Markdown,
            "docs/lua/corvane-api.lua" => LuaReference.Annotations,
            _ => LuaReference.Luacheckrc,
        };
        var path = Path.Combine(RepositoryRoot(), file);
        // In write mode the comparison below still runs, now against the file just written.
        if (Environment.GetEnvironmentVariable("CORVANE_WRITE_LUA_REFERENCE") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, generated);
        }
        Assert.True(File.Exists(path), $"{file} is missing: run scripts/lua-reference.sh");
        // The comparison is ordinal, so a difference in line endings alone fails it. Assert.True
        // is given a message that names the script to run.
        Assert.True(generated == File.ReadAllText(path), $"{file} differs from the bind list: run scripts/lua-reference.sh");
    }

    [Fact]
    public void The_reference_names_classes_as_Lua_sees_them_after_the_alias_chunk()
    {
        // The line break before the hashes ties the match to the start of a line.
        Assert.Contains("\n## NotificationToLua\n", LuaReference.Markdown);
        Assert.Contains("\n## Corvane.GameManager\n", LuaReference.Markdown);
        Assert.DoesNotContain("## ZEBFrame_", LuaReference.Markdown);
        Assert.Contains("| `NotificationToLua.DelegateOnPause(f)` | `()` |", LuaReference.Markdown);
        Assert.Contains("---@class Corvane.Engine.UiRect : Corvane.Engine.Transform", LuaReference.Annotations);
        Assert.Contains("  'NotificationToLua',\n", LuaReference.Luacheckrc);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Corvane.slnx. Parent is
    /// null at the top of the file system, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Corvane.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (Corvane.slnx) is not above the test's folder");
    }
}
