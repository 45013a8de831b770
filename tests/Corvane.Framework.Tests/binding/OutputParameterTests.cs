namespace Corvane.Framework.Tests.Binding;

// Output parameters reach Lua as extra results after the return value.
[Collection(App.FrameworkLogCollection.Name)]
public sealed class OutputParameterTests : IDisposable
{
    private readonly BoundLua _lua = new();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("'127.0.0.1'", "true 127.0.0.1")]      // a literal is its own address
    [InlineData("'::1'", "true ::1")]
    [InlineData("nil", "false ")]                      // a failed lookup: false, and an empty address
    public void ParseIpFromHost_gives_the_answer_then_the_address(string host, string expected) =>
        Assert.Equal(expected, _lua.Value($"(function() local ok, address = Corvane.Util.ParseIpFromHost({host}) return tostring(ok) .. ' ' .. tostring(address) end)()"));
}
