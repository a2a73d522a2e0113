using Halvora.Shell;

// Serves a folder with the app's local web server and prints its port; stops when standard input closes.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Halvora.LocalWebBench <folder>");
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
