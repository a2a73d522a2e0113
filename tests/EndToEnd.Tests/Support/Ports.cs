using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests.Support;

public static class Ports
{
    /// <summary>
    /// A loopback port that was free a moment ago, below the system's ephemeral range: a port the system picked
    /// for us could be handed to another test's listener (or outgoing connection) before our app binds it.
    /// Below the private brokers' range too (scripts/broker.sh), whose nodes keep their ports while stopped.
    /// </summary>
    public static int Free()
    {
        for (int attempt = 0; attempt < 200; attempt++)
        {
            int port = Random.Shared.Next(12000, 20000);
            var l = new TcpListener(IPAddress.Loopback, port);
            try { l.Start(); return port; }
            catch (SocketException) { }
            finally { l.Stop(); }
        }
        throw new InvalidOperationException("no free loopback port between 12000 and 20000");
    }
}
