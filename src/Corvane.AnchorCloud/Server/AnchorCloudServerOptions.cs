using System.Net;
using Microsoft.Extensions.Logging;

namespace Corvane.AnchorCloud.Server;

/// <summary>Where the anchor cloud listens, where it keeps its data and how it logs.</summary>
public sealed record AnchorCloudServerOptions
{
    public const int DefaultPort = 5057;

    /// <summary>The SQLite database file, the embedded default; its folder is created if missing.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>
    /// A PostgreSQL database instead of the SQLite file, for several cloud nodes sharing one store: a
    /// postgres:// URL or a key=value connection string (see <see cref="Storage.Postgres.PostgresConnectionString"/>).
    /// </summary>
    public string? PostgresDatabase { get; init; }

    /// <summary>The address to listen on; loopback unless the service is meant for other machines.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>The TCP port for HTTP; 0 picks a free one (see <see cref="AnchorCloudServer.Port"/>).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>How long a bearer token from sign-in stays valid.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>The service's own log level; the web framework's logging is kept at warnings.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Information;

    /// <summary>Where log lines go; null writes them to the console.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>The clock for token expiry and creation times.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
