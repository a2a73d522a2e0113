using Halvora.Bench.LocalWeb;
using Halvora.Shell;

// Serves a folder with the app's local web server and prints its port; stops when standard input closes.
//   Halvora.LocalWebBench <folder>
// Or plays a crowd of slow clients against a server on loopback while timing the lobby page:
//   Halvora.LocalWebBench slow-clients <port> <count> <seconds>
if (args.Length == 4 && args[0] == "slow-clients")
    return await SlowClients.RunAsync(int.Parse(args[1]), int.Parse(args[2]), int.Parse(args[3]));
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Halvora.LocalWebBench <folder> | slow-clients <port> <count> <seconds>");
    return 2;
}
using var server = new SimpleHTTPServer(args[0]);
server.Start();
Console.WriteLine(server.Port);
Console.Out.Flush();
while (Console.In.ReadLine() is not null)
{
}
return 0;
