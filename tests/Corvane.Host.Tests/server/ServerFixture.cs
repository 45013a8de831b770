using Corvane.DemoServer;

namespace Corvane.Host.Tests.Server;

/// <summary>A demo server on a free loopback port with its own database file, restartable on the same port and file.</summary>
internal sealed class ServerFixture : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvane-serve-" + Guid.NewGuid().ToString("N"));
    private readonly Func<int, int>? _random;
    private readonly ServerSettings? _settings;
    private readonly TimeProvider? _clock;

    public ServerFixture(Func<int, int>? random = null, ServerSettings? settings = null, TimeProvider? clock = null)
    {
        _random = random;
        _settings = settings;
        _clock = clock;
        NetworkThread.EnsureRunning();
        Server = GameServer.Start(0, Database, random: _random, settings: _settings, clock: _clock);
    }

    public GameServer Server { get; private set; }

    public string Database => Path.Combine(_folder, "demo.db");

    public int Port => Server.Port;

    public void Restart()
    {
        var port = Server.Port;
        Server.Dispose();
        Server = GameServer.Start(port, Database, random: _random, settings: _settings, clock: _clock);
    }

    /// <summary>Every coin there is, read on the network thread where the store lives.</summary>
    public long AllCoins() => GameServer.OnNetworkThread(() => Server.Store.PlayerCoinsTotal() + Server.Store.HouseCoins());

    public long? CoinsOf(string name) => GameServer.OnNetworkThread(() => Server.Store.Coins(name));

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
