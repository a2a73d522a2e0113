using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests.Support;

public static class Ports
{
    /// <summary>A loopback port that was free a moment ago (the system's pick).</summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        try { return ((IPEndPoint)l.LocalEndpoint).Port; }
        finally { l.Stop(); }
    }
}
