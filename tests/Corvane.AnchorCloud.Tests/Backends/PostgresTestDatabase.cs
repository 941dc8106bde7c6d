/*
 * Gives one test its own PostgreSQL database on a server that is already running. CreateAsync
 * first awaits a probe shared by the whole test process and skips the test if that returned a
 * reason, then creates a uniquely named database over a connection to the server's own default
 * one. Configure points server options at the new database, and DisposeAsync drops it over a fresh
 * server connection.
 */
using Corvane.AnchorCloud.Server;
using Npgsql;

namespace Corvane.AnchorCloud.Tests.Backends;

/// <summary>
/// A new database on the PostgreSQL server named by CORVANE_TEST_POSTGRES (a connection string whose role
/// may create databases; `source .ci/services.sh` starts one on loopback and sets it), dropped afterwards.
/// </summary>
internal sealed class PostgresTestDatabase : TestDatabase
{
    public const string Variable = "CORVANE_TEST_POSTGRES";

    /// <summary>
    /// The lazy value holds the task itself, so the probe runs once, on first use, and later
    /// callers await the same outcome instead of each waiting for a connection timeout.
    /// </summary>
    private static readonly Lazy<Task<string?>> Unreachable = new(ProbeAsync);

    private readonly NpgsqlConnectionStringBuilder _server;

    private PostgresTestDatabase(NpgsqlConnectionStringBuilder server, string name)
    {
        _server = server;
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// Building a copy leaves _server pointing at the database used for CREATE and DROP. Without
    /// pooling, closing a connection ends its session rather than keeping it idle in a database
    /// about to be dropped.
    /// </summary>
    public string ConnectionString => new NpgsqlConnectionStringBuilder(_server.ConnectionString) { Database = Name, Pooling = false }.ConnectionString;

    public override AnchorCloudServerOptions Configure(AnchorCloudServerOptions options) =>
        options with { DatabasePath = null, PostgresDatabase = ConnectionString };

    /// <summary>Why PostgreSQL tests cannot run here, or null when they can.</summary>
    public static Task<string?> UnreachableReasonAsync() => Unreachable.Value;

    public static async Task<PostgresTestDatabase> CreateAsync()
    {
        var reason = await UnreachableReasonAsync();
        Skip.If(reason is not null, reason);

        var server = new NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable(Variable)!);
        var database = new PostgresTestDatabase(server, "corvane_test_" + Guid.NewGuid().ToString("N"));
        await using var connection = new NpgsqlConnection(server.ConnectionString);
        await connection.OpenAsync();
        // A database name cannot be passed as a parameter. This one is a fixed lower-case prefix
        // plus 32 hex digits, so it needs no quoting.
        await using var create = new NpgsqlCommand($"CREATE DATABASE {database.Name};", connection);
        await create.ExecuteNonQueryAsync();
        return database;
    }

    public override async ValueTask DisposeAsync()
    {
        await using var connection = new NpgsqlConnection(_server.ConnectionString);
        await connection.OpenAsync();
        // FORCE ends sessions still connected to the database, which would otherwise make the drop
        // fail.
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {Name} WITH (FORCE);", connection);
        await drop.ExecuteNonQueryAsync();
    }

    private static async Task<string?> ProbeAsync()
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } connectionString)
        {
            return $"{Variable} is not set: `source .ci/services.sh` starts PostgreSQL on loopback and sets it.";
        }

        // A malformed connection string (ArgumentException) and a failed connection
        // (NpgsqlException) both become skip reasons; any other exception faults the shared task
        // and so fails the tests awaiting it.
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(connectionString) { Timeout = 5 };
            await using var connection = new NpgsqlConnection(builder.ConnectionString);
            await connection.OpenAsync();
            return null;
        }
        catch (Exception error) when (error is NpgsqlException or ArgumentException)
        {
            return $"No PostgreSQL reachable through {Variable}: {error.Message}";
        }
    }
}
