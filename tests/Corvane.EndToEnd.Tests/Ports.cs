namespace Corvane.EndToEnd.Tests;

internal static class Ports
{
    /// <summary>A loopback port no one listens on now, for a server the test starts on it (maybe later).</summary>
    public static int Free()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}
