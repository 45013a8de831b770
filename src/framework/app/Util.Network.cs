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

    /// <summary>True when the network is reached through a local-area interface (wired or wireless), not a carrier link.</summary>
    public static bool IsWifi =>
        ReachableInterfaces().Any(n => n.NetworkInterfaceType is NetworkInterfaceType.Ethernet or NetworkInterfaceType.Wireless80211
            or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.FastEthernetT or NetworkInterfaceType.FastEthernetFx);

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
    /// The hardware address of the interface named "en0", or else of the first interface that has
    /// one; each interface's description goes to the engine log on the way.
    /// </summary>
    public static string GetMacAddress()
    {
        foreach (var network in NetworkInterface.GetAllNetworkInterfaces())
        {
            World.Current.Application.Log(LogSeverity.Info, network.Description);
            var address = network.GetPhysicalAddress().ToString();
            if (network.Description == "en0" || address.Length > 0) return address;
        }
        return "";
    }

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
            LogError("serali addressipv6=" + chosen.AddressFamily);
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
