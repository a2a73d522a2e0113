/*
 * Starts the service in a fixed order: options, stores, template catalogue, the REST app, then the
 * table side if there is a broker. The start-up failures caught here print a message to the error
 * stream and end with a code: 2 for bad options, stores that cannot be opened or an unusable app
 * package, 1 for an address in use or a broker that cannot be reached. The REST app and the table
 * side work on the same players, wallet and templates. Once running, it waits for shutdown,
 * cancels the token given to the table side and returns 0.
 */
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
        // Help returns before the stores are created, so it works even when they cannot be opened.
        if (options.Help)
        {
            Console.WriteLine(DevServerOptions.HelpText);
            return 0;
        }

        DevServerApp.Stores stores;
        try
        {
            stores = DevServerApp.CreateStores(options);
        }
        catch (IOException error)
        {
            Console.Error.WriteLine(error.Message);
            return 2;
        }
        foreach (var refund in stores.RestartRefunds)
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"refunded a stake of ₹{refund.Amount:0.00} to player {refund.PlayerId}: its game never ended (the service had stopped)"));
        var templates = TableServiceFactory.CreateCatalog();
        DevServerApp app;
        try
        {
            app = await DevServerApp.StartAsync(options, stores, templates, DevServerApp.BrokerFor(options), tables: null);
        }
        catch (Assets.PackageException error)
        {
            Console.Error.WriteLine("the app package: " + error.Message);
            return 2;
        }
        catch (IOException error) when (error.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            Console.Error.WriteLine($"cannot listen on {options.HttpHostText}:{options.HttpPort}: the address is in use (another service running? pick another with --http)");
            return 1;
        }
        // Disposal runs in reverse order of declaration, so the table side goes before the app it
        // was attached to.
        await using var _ = app;

        // The table side gets the broker settings of the running REST side, whose ping address is its own.
        var broker = app.Service.Broker;
        using var stopping = new CancellationTokenSource();
        await using var tables = broker is null ? null : TableServiceFactory.Create(new TableServiceDeps(
            broker, templates, stores.Players, stores.Wallet, new TableServiceOptions(options.Seed, options.Fast, options.PoolWait, options.TurnScale),
            line => Console.WriteLine(line)));
        if (tables is not null)
        {
            try
            {
                await tables.StartAsync(stopping.Token);
            }
            catch (Exception error) when (error is not OperationCanceledException)
            {
                Console.Error.WriteLine("cannot reach the broker: " + error.Message);
                return 1;
            }
            // Set only after StartAsync succeeds. REST requests are already served before this
            // point and see Tables as null, as they do for the whole run without a broker.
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
