using System.Net;
using System.Net.Http;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using Corvane.Engine;

namespace Corvane;

public sealed partial class Util
{
    /// <summary>True when some network interface other than loopback is up.</summary>
    public static bool NetAvailable => ReachableInterfaces().Any();

    /// <summary>True when the network is reached through a wireless local-area interface.</summary>
    public static bool IsWifi => ReachableInterfaces().Any(n => n.NetworkInterfaceType == NetworkInterfaceType.Wireless80211);

    /// <summary>The first address of this device's host name with a text form; "" when none.</summary>
    public static string GetIPAddress()
    {
        foreach (var address in Dns.GetHostEntry(Dns.GetHostName()).AddressList)
        {
            var text = address.ToString();
            if (text.Length > 0) return text;
        }
        return "";
    }

    /// <summary>
    /// The hardware address of the first interface, in the platform's order, that is described as
    /// "en0" or has an address; "en0" is not looked for ahead of the others. Loopback, tunnel and
    /// virtual interfaces are passed over: their all-zero or made-up addresses name no device. Each
    /// interface's description goes to the engine log on the way.
    /// </summary>
    public static string GetMacAddress()
    {
        foreach (var network in NetworkInterface.GetAllNetworkInterfaces())
        {
            World.Current.Application.Log(LogSeverity.Info, network.Description);
            if (IsVirtual(network)) continue;
            var address = network.GetPhysicalAddress().ToString();
            if (network.Description == "en0" || address.Length > 0) return address;
        }
        return "";
    }

    // Linux lists a device's interfaces under /sys/devices/virtual/net when no hardware backs them
    // (bridges, veth pairs, docker and similar).
    private static bool IsVirtual(NetworkInterface network) =>
        network.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel
        || network.GetPhysicalAddress().GetAddressBytes() is { Length: > 0 } bytes && bytes.All(b => b == 0)
        || (OperatingSystem.IsLinux() && Directory.Exists("/sys/devices/virtual/net/" + network.Name));

    /// <summary>
    /// An address for <paramref name="host"/>: the literal itself, or the first IPv6 address the name
    /// service gives (the first address of any family when none is IPv6). False when resolving fails.
    /// </summary>
    public static bool ParseIpFromHost(string host, out string address)
    {
        try
        {
            if (IPAddress.TryParse(host, out _))
            {
                address = host;
                return true;
            }
            var answer = Dns.GetHostAddresses(host);
            var chosen = answer.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetworkV6) ?? answer[0];
            address = chosen.ToString();
            Log("serali addressipv6=" + chosen.AddressFamily);
            return true;
        }
        catch (Exception e)
        {
            LogException(e);
            address = "";
            return false;
        }
    }

    /// <summary>
    /// A blocking GET of <paramref name="url"/> with no cookies. The body of a successful answer goes
    /// to <paramref name="onResponse"/>, the body of an error status to <paramref name="onError"/>;
    /// when no answer comes at all, neither is called.
    /// </summary>
    public static void HttpWebRequest(string url, Action<string>? onResponse, Action<string>? onError)
    {
        using var handler = new HttpClientHandler { CookieContainer = new CookieContainer(), UseCookies = true };
        using var client = new HttpClient(handler);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        HttpResponseMessage response;
        try
        {
            response = client.Send(request, HttpCompletionOption.ResponseHeadersRead);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return;
        }
        using (response)
        {
            using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
            var body = reader.ReadToEnd();
            if (response.IsSuccessStatusCode) onResponse?.Invoke(body);
            else onError?.Invoke(body);
        }
    }

    private static IEnumerable<NetworkInterface> ReachableInterfaces() =>
        NetworkInterface.GetAllNetworkInterfaces().Where(n =>
            n.OperationalStatus == OperationalStatus.Up
            && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));
}
