using System.Security.Cryptography.X509Certificates;
using Corvane.Engine.Tests;
using Corvane.Framework.Tests.App;

namespace Corvane.Framework.Tests.Platform;

/// <summary>A hall's Lua makes an HTTPS request through World.Web with a pinned handler, against a local TLS server.</summary>
[Collection(FrameworkLogCollection.Name)]
public sealed class WebRequestPinFromLuaTests
{
    [Theory]
    // The server's own public key, as the pin is written: the request gets the body.
    [InlineData("exact", false, true)]
    // The same key in lower case: the pin compares by character, so the server is refused.
    [InlineData("lower case", false, false)]
    // No pin: the platform's check decides, and it does not trust a self-signed server.
    [InlineData("exact", true, false)]
    public void The_pin_a_script_attaches_decides_whether_the_request_reaches_the_server(string pin, bool ignoreCheck, bool reached)
    {
        using var server = new LoopbackWebServer(tls: true);
        using var certificate = X509CertificateLoader.LoadCertificate(server.CertificateBytes);
        var key = certificate.GetPublicKeyString();
        using var hall = new HallRun();
        hall.Start();
        hall.App!.Lua!.SetGlobal("URL", server.Url("/hello"));
        hall.App.Lua.SetGlobal("PIN", pin == "exact" ? key : key.ToLowerInvariant());

        hall.RunLua($$"""
            local handler = WebRequestCertificateHandler.New(PIN, {{(ignoreCheck ? "true" : "false")}})
            coroutine.start(function()
              local request = Corvane.Engine.World.Current.Web:Get(URL, handler)
              coroutine.waitforroutine(request)
              answer = { text = request.Text, error = request.Error, status = request.StatusCode }
            end)
            """);
        hall.StepUntil(() => hall.LuaValue("answer") is not null);

        if (reached)
        {
            Assert.Equal(LoopbackWebServer.HelloText, hall.LuaValue("answer.text"));
            Assert.Equal(200.0, hall.LuaValue("answer.status"));
            Assert.Equal("", hall.LuaValue("answer.error"));
        }
        else
        {
            Assert.Equal($"Cannot read '{server.Url("/hello")}': the server's certificate was refused", hall.LuaValue("answer.error"));
            Assert.Equal("", hall.LuaValue("answer.text"));
        }
    }
}
