using Corvane.Framework.Tests.App;
using Corvane.Lua;

namespace Corvane.Framework.Tests.Binding;

/// <summary>A bad call names the member as Lua writes it: module path, and the class without the prefix the alias chunk drops.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class LuaErrorNameTests
{
    [Theory]
    [InlineData("Corvane.SoundManager.PlaySound({}, 1)", "Corvane.SoundManager.PlaySound: argument #1 expected string, got table")]
    [InlineData("Corvane.Engine.Text.ReferencePoint('wide', 1)", "Corvane.Engine.Text.ReferencePoint: argument #1")]
    [InlineData("IO.Launcher.Stop({})", "IO.Launcher.Stop: argument #1 expected string, got table")]
    public void A_bad_argument_names_the_Lua_member(string call, string named)
    {
        using var lua = new BoundLua();
        var error = Assert.Throws<LuaException>(() => lua.Run(call));
        Assert.Contains(named, error.Message);
        Assert.DoesNotContain("ZEBFrame_", error.Message);
    }
}
