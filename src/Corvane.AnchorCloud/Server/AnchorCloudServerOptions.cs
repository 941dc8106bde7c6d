using Corvane.Identity;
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

    /// <summary>Verifies the platform's credential at sign-in; the user ID of a request comes from it alone.</summary>
    public required CredentialVerifier Identity { get; init; }

    /// <summary>The address to listen on; loopback unless the service is meant for other machines.</summary>
    public IPAddress BindAddress { get; init; } = IPAddress.Loopback;

    /// <summary>The TCP port for HTTP; 0 picks a free one (see <see cref="AnchorCloudServer.Port"/>).</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>How long a bearer token from sign-in stays valid.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>Live tokens one user may hold; a new sign-in beyond it ends that user's oldest token.</summary>
    public int MaxLiveTokensPerUser { get; init; } = 16;

    /// <summary>How often sign-ins are let through, per source address and per user.</summary>
    public SignInLimits SignInLimits { get; init; } = new();

    /// <summary>A cap on the database file's size, or null for none; past it, writes are refused with 507.</summary>
    public long? MaxDatabaseBytes { get; init; }

    /// <summary>The service's own log level; the web framework's logging is kept at warnings.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Information;

    /// <summary>Where log lines go; null writes them to the console.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>The clock for token expiry and creation times.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
