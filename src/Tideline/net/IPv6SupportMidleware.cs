using System.Net;
using System.Net.Sockets;

namespace Networks;

public static class IPv6SupportMidleware
{
    /// <summary>The family of the first address the host resolves to (synchronously); the port is not used.</summary>
    public static AddressFamily getIPType(string host, string port)
    {
        var addresses = Dns.GetHostAddresses(host);
        if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        return addresses[0].AddressFamily == AddressFamily.InterNetworkV6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
    }
}
