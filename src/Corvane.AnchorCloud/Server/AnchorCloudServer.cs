using System.Net;
using Corvane.AnchorCloud.Protocol;
using Corvane.AnchorCloud.Storage;
using Corvane.AnchorCloud.Storage.Postgres;
using Corvane.AnchorCloud.Storage.Sqlite;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvane.AnchorCloud.Server;

/// <summary>
/// The anchor cloud service: its HTTP API on Kestrel over the SQLite file or a PostgreSQL database. Runs alone under
/// <c>corvane server</c> or embedded in the desktop process.
/// </summary>
public sealed class AnchorCloudServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly AnchorDatabase _database;

    private AnchorCloudServer(WebApplication app, AnchorDatabase database, IPAddress bindAddress, int port)
    {
        _app = app;
        _database = database;
        BindAddress = bindAddress;
        Port = port;
    }

    public IPAddress BindAddress { get; }

    /// <summary>The port actually bound: the requested one, or the one chosen for port 0.</summary>
    public int Port { get; }

    /// <summary>The database in use: the SQLite file's path, or the PostgreSQL location without its password.</summary>
    public string Database => _database.Description;

    /// <summary>The URL clients use, e.g. http://127.0.0.1:5057/.</summary>
    public Uri BaseAddress => new UriBuilder(Uri.UriSchemeHttp, ClientHost(BindAddress), Port).Uri;

    /// <summary>Opens (or creates) the database and starts listening; returns once requests are served.</summary>
    public static async Task<AnchorCloudServer> StartAsync(AnchorCloudServerOptions options, CancellationToken cancellationToken = default)
    {
        var database = OpenDatabase(options);

        try
        {
            var app = Build(options, database);
            try
            {
                await app.StartAsync(cancellationToken);
                return new AnchorCloudServer(app, database, options.BindAddress, BoundPort(app));
            }
            catch
            {
                await app.DisposeAsync();
                throw;
            }
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    /// <summary>Stops taking requests and lets those in progress finish.</summary>
    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
        _database.Dispose();
    }

    private static AnchorDatabase OpenDatabase(AnchorCloudServerOptions options) => (options.DatabasePath, options.PostgresDatabase) switch
    {
        ({ } path, null) => SqliteAnchorDatabase.Open(path, options.MaxDatabaseBytes),
        (null, { } postgres) when options.MaxDatabaseBytes is null => PostgresAnchorDatabase.Open(postgres),
        (null, not null) => throw new ArgumentException(
            "A size cap applies to the SQLite file only; a PostgreSQL database is sized on its server."),
        _ => throw new ArgumentException("The anchor cloud takes either a SQLite database path or a PostgreSQL database, exactly one of them."),
    };

    private static WebApplication Build(AnchorCloudServerOptions options, AnchorDatabase database)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            EnvironmentName = "Production",
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Everything is configured here in code; no settings files or variables from the environment.
        builder.Configuration.Sources.Clear();
        ConfigureLogging(builder.Logging, options);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = ProtocolLimits.MaxBodyBytes;
            kestrel.Listen(options.BindAddress, options.Port);
        });
        // The clock goes to the stores only: the web framework keeps its own.
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(new UserStore(database, options.Clock));
        builder.Services.AddSingleton(options.Identity);
        builder.Services.AddSingleton(new TokenStore(database, options.Clock, options.TokenLifetime, options.MaxLiveTokensPerUser));
        builder.Services.AddSingleton(new SignInThrottle(options.SignInLimits, options.Clock));
        builder.Services.AddSingleton(new AnchorStore(database, options.Clock));

        var app = builder.Build();
        app.UseRequestSummaryLogging();
        app.UseUnhandledErrorReplies();
        SignInEndpoint.Map(app);
        AnchorEndpoints.Map(app);
        app.MapFallback(() => ApiError.Result(StatusCodes.Status404NotFound, "No such endpoint."));
        return app;
    }

    private static void ConfigureLogging(ILoggingBuilder logging, AnchorCloudServerOptions options)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(options.LogLevel);
        logging.AddFilter("Microsoft", LogLevel.Warning);
        logging.AddFilter("System", LogLevel.Warning);
        // A failed start is thrown to the caller, which reports it; the host's own stack-trace line is noise.
        logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.Critical);
        if (options.ConfigureLogging is { } configure)
        {
            configure(logging);
        }
        else
        {
            logging.AddSimpleConsole(console => console.SingleLine = true);
        }
    }

    private static int BoundPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>();
        return new Uri(addresses.Addresses.Single()).Port;
    }

    // A wildcard bind is reachable on loopback from this machine.
    private static string ClientHost(IPAddress address) =>
        address.Equals(IPAddress.Any) ? IPAddress.Loopback.ToString()
        : address.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback.ToString()
        : address.ToString();
}
