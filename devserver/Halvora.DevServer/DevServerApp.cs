using System.Net;
using Halvora.DevServer.Assets;
using Halvora.DevServer.Broker;
using Halvora.DevServer.Rest;
using Halvora.DevServer.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Halvora.DevServer;

/// <summary>
/// The REST and static side of the local game service on Kestrel. Create the stores with
/// <see cref="CreateStores"/>, hand them to the table side, then <see cref="StartAsync"/>.
/// </summary>
public sealed class DevServerApp : IAsyncDisposable
{
    private readonly WebApplication _web;

    private DevServerApp(WebApplication web, ServiceContext service)
    {
        _web = web;
        Service = service;
    }

    public ServiceContext Service { get; }
    public string BaseAddress => Service.Address.Base;

    /// <summary><paramref name="RestartRefunds"/>: the stakes of unfinished games given back at this start.</summary>
    public sealed record Stores(PlayerStore Players, WalletStore Wallet, BrokerAccountStore BrokerAccounts, PublicAddress Address,
        IReadOnlyList<StakeHold> RestartRefunds);

    /// <summary>
    /// Opens the data folder. No game runs before the service does, so every stake still held belongs to a game
    /// that never settled (the service stopped or crashed during it): each is refunded now.
    /// </summary>
    public static Stores CreateStores(DevServerOptions options)
    {
        var db = new DevDatabase(options.DataDir);
        var box = new SecretBox(options.DataDir);
        var address = new PublicAddress();
        // Known now unless the port is picked by the system; the table side may make bots before Kestrel binds.
        if (options.HttpPort != 0) address.Base = $"http://{options.HttpHostText}:{options.HttpPort}";
        var players = new PlayerStore(db, box, () => address.Base, options.StartingBalance, botBalance: 100_000m);
        var wallet = new WalletStore(db);
        var refunds = wallet.RefundHeldStakes();
        return new Stores(players, wallet, new BrokerAccountStore(db, box), address, refunds);
    }

    /// <summary>
    /// The broker settings clients get, or null with --no-broker. The ping address is completed by
    /// <see cref="StartAsync"/>; hand the table side <c>Service.Broker</c> of the started app.
    /// </summary>
    public static BrokerInfo? BrokerFor(DevServerOptions options) =>
        options.BrokerUrl is null ? null
            : BrokerAddress.Parse(options.BrokerUrl, options.Exchange,
                $"http://{options.HttpHostText}:{options.HttpPort}/api/v1/ping");

    /// <summary>The console, and with --dev-otp-file that file as well.</summary>
    public static IOneTimeCodeSender DefaultCodeSender(DevServerOptions options) =>
        options.DevOtpFile is { } file ? new FileCodeSender(file, new ConsoleCodeSender()) : new ConsoleCodeSender();

    /// <summary>
    /// <paramref name="brokerAccounts"/>: who makes the players' broker users (by default the broker's management
    /// command of the options).
    /// </summary>
    public static async Task<DevServerApp> StartAsync(DevServerOptions options, Stores stores, ITemplateCatalog templates,
        BrokerInfo? broker, ITableService? tables, IOneTimeCodeSender? codeSender = null, TimeProvider? clock = null,
        IBrokerAccounts? brokerAccounts = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 64 * 1024;
            kestrel.Listen(options.HttpAddress, options.HttpPort);
        });
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));

        // A newer package is the real one (made here when missing); the current version's only when one was made.
        var package = options.OfferUpdateVersion is { } offered
            ? await AppPackage.ObtainAsync(options.PackageFolder, offered, options.PackageScript, line => Console.WriteLine(line))
            : await AppPackage.FindAsync(options.PackageFolder, options.AppVersion) ?? AppPackage.Absent(options.AppVersion);

        var service = new ServiceContext
        {
            Options = options,
            Players = stores.Players,
            Wallet = stores.Wallet,
            Templates = templates,
            Codes = new OneTimeCodes(clock ?? TimeProvider.System, codeSender ?? DefaultCodeSender(options)),
            Authenticator = new RequestAuthenticator(stores.Players),
            Package = package,
            Address = stores.Address,
            Broker = broker,
            BrokerAccounts = brokerAccounts ?? DefaultBrokerAccounts(options, stores, broker),
            Tables = tables,
        };

        var web = builder.Build();
        web.UseMiddleware<ErrorsAsJson>();
        web.UseMiddleware<LoopbackCors>();
        ApiEndpoints.Map(web, service);
        StaticEndpoints.Map(web, service);

        await web.StartAsync();
        try
        {
            var bound = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var port = new Uri(bound.Replace("[::]", "localhost", StringComparison.Ordinal)).Port;
            service.Address.Base = $"http://{options.HttpHostText}:{port}";
            service.Bundle = LobbyBundle.Build(options.LobbyWebDir, service.Address.Base);
            // The probe address is this service's own, now that its port is known.
            if (broker is not null) service.Broker = broker with { PingUrl = service.Address.Base + "/api/v1/ping" };
        }
        catch
        {
            await web.StopAsync();
            await web.DisposeAsync();
            throw;
        }
        return new DevServerApp(web, service);
    }

    private static IBrokerAccounts? DefaultBrokerAccounts(DevServerOptions options, Stores stores, BrokerInfo? broker) =>
        broker is null || options.BrokerManagement is null ? null
            : new BrokerAccounts(stores.BrokerAccounts, new RabbitManagementApi(options.BrokerManagement, broker), line => Console.WriteLine(line));

    /// <summary>Completes when the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _web.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _web.StopAsync();
        await _web.DisposeAsync();
    }

    /// <summary>Turns an unreadable body into 400 and anything unexpected into a JSON 500, never a stack trace.</summary>
    private sealed class ErrorsAsJson(RequestDelegate next, ILogger<ErrorsAsJson> logger)
    {
        public async Task InvokeAsync(HttpContext context)
        {
            try
            {
                await next(context);
            }
            catch (BadRequestException error) when (!context.Response.HasStarted)
            {
                await ApiResults.Fail(StatusCodes.Status400BadRequest, error.Message).ExecuteAsync(context);
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException error) when (!context.Response.HasStarted)
            {
                await ApiResults.Fail(error.StatusCode, "The request could not be read.").ExecuteAsync(context);
            }
            catch (Exception error) when (!context.Response.HasStarted && error is not OperationCanceledException)
            {
                logger.LogError("{Method} {Path} failed: {Type}: {Message}", context.Request.Method, context.Request.Path,
                    error.GetType().Name, error.Message);
                await ApiResults.Fail(StatusCodes.Status500InternalServerError, "Internal error.").ExecuteAsync(context);
            }
        }
    }
}
