using Halvora.DevServer.Tables;

namespace Halvora.DevServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        DevServerOptions options;
        try
        {
            options = DevServerOptions.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException error)
        {
            Console.Error.WriteLine(error.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DevServerOptions.HelpText);
            return 0;
        }

        var stores = DevServerApp.CreateStores(options);
        var templates = TableServiceFactory.CreateCatalog();
        await using var app = await DevServerApp.StartAsync(options, stores, templates, DevServerApp.BrokerFor(options), tables: null);

        // The table side gets the broker settings of the running REST side, whose ping address is its own.
        var broker = app.Service.Broker;
        using var stopping = new CancellationTokenSource();
        await using var tables = broker is null ? null : TableServiceFactory.Create(new TableServiceDeps(
            broker, templates, stores.Players, stores.Wallet, new TableServiceOptions(options.Seed, options.Fast, options.PoolWait),
            line => Console.WriteLine(line)));
        if (tables is not null)
        {
            await tables.StartAsync(stopping.Token);
            app.Service.Tables = tables;
        }

        Console.WriteLine($"Halvora local game service on {app.BaseAddress} (lobby: {app.BaseAddress}/lobby/, data: {options.DataDir})");
        Console.WriteLine(broker is null
            ? "no broker: REST and static files only"
            : "table server on " + BrokerAddress.Describe(broker));
        await app.WaitForShutdownAsync();
        await stopping.CancelAsync();
        Console.WriteLine("stopped");
        return 0;
    }
}
