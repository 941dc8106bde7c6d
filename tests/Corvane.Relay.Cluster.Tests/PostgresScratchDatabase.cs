using Npgsql;

namespace Corvane.Relay.Cluster.Tests;

/// <summary>
/// A new database on the PostgreSQL server of CORVANE_TEST_POSTGRES (`source .ci/services.sh` starts one on
/// loopback), dropped on dispose; the test is skipped, saying why, where none is reachable.
/// </summary>
internal sealed class PostgresScratchDatabase : IAsyncDisposable
{
    private const string Variable = "CORVANE_TEST_POSTGRES";

    private readonly NpgsqlConnectionStringBuilder _server;

    private PostgresScratchDatabase(NpgsqlConnectionStringBuilder server, string name)
    {
        _server = server;
        ConnectionString = new NpgsqlConnectionStringBuilder(server.ConnectionString) { Database = name }.ConnectionString;
        Name = name;
    }

    public string Name { get; }

    public string ConnectionString { get; }

    /// <summary>The database as `corvane server --cloud-database` takes it, without the password.</summary>
    public string Url => $"postgres://{Uri.EscapeDataString(_server.Username!)}@{_server.Host}:{_server.Port}/{Name}";

    /// <summary>The password, for PGPASSWORD in the server's environment.</summary>
    public string Password => _server.Password ?? "";

    public static async Task<PostgresScratchDatabase> CreateAsync()
    {
        var connectionString = Environment.GetEnvironmentVariable(Variable);
        Skip.If(string.IsNullOrEmpty(connectionString), $"{Variable} is not set: `source .ci/services.sh` starts PostgreSQL on loopback and sets it.");
        var server = new NpgsqlConnectionStringBuilder(connectionString) { Timeout = 5 };
        var database = new PostgresScratchDatabase(server, "corvane_test_" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var connection = new NpgsqlConnection(server.ConnectionString);
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {database.Name};", connection);
            await create.ExecuteNonQueryAsync();
        }
        catch (NpgsqlException error)
        {
            Skip.If(true, $"No PostgreSQL reachable through {Variable}: {error.Message}");
        }

        return database;
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(_server.ConnectionString);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {Name} WITH (FORCE);", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
