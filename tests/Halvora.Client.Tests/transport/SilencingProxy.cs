using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Halvora.Client.Tests.Transport;

/// <summary>
/// A TCP relay to the test broker that can go silent: after <see cref="Silence"/> nothing more passes either
/// way on the connections it holds (heartbeats included), yet none of them closes, as when a network path
/// dies. Connections made after <see cref="Resume"/> are relayed again; silenced ones stay silent.
/// </summary>
sealed class SilencingProxy : IAsyncDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly int target;
    readonly ConcurrentBag<Relay> relays = new();
    readonly CancellationTokenSource stop = new();
    volatile bool silent;

    public SilencingProxy(int brokerPort)
    {
        target = brokerPort;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptAll();
    }

    public int Port { get; }

    public void Silence()
    {
        silent = true;
        foreach (var r in relays) r.Silent = true;
    }

    public void Resume() => silent = false;

    async Task AcceptAll()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            var relay = new Relay(client) { Silent = silent };
            relays.Add(relay);
            _ = relay.Run(target, stop.Token);
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var r in relays) r.Dispose();
        await Task.CompletedTask;
    }

    sealed class Relay(TcpClient client) : IDisposable
    {
        readonly TcpClient server = new();
        public volatile bool Silent;

        public async Task Run(int port, CancellationToken ct)
        {
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, port, ct);
                await Task.WhenAny(Pump(client.GetStream(), server.GetStream(), ct), Pump(server.GetStream(), client.GetStream(), ct));
            }
            catch (Exception) { }
            // a silenced relay never closes on its own: the client has to notice the silence
            if (!Silent) Dispose();
        }

        async Task Pump(NetworkStream from, NetworkStream to, CancellationToken ct)
        {
            var buffer = new byte[16384];
            while (true)
            {
                var n = await from.ReadAsync(buffer, ct);
                if (n == 0) return;
                if (Silent) continue; // swallowed: the other side hears nothing more
                await to.WriteAsync(buffer.AsMemory(0, n), ct);
            }
        }

        public void Dispose()
        {
            client.Dispose();
            server.Dispose();
        }
    }
}
