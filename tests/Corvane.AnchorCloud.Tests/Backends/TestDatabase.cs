using Corvane.AnchorCloud.Server;

namespace Corvane.AnchorCloud.Tests.Backends;

/// <summary>A fresh, empty store of one backend for one test, removed afterwards.</summary>
internal abstract class TestDatabase : IAsyncDisposable
{
    /// <summary>The options pointed at this store.</summary>
    public abstract AnchorCloudServerOptions Configure(AnchorCloudServerOptions options);

    public abstract ValueTask DisposeAsync();
}

/// <summary>The backends every store-contract test runs on.</summary>
public enum Backend
{
    Sqlite,
    Postgres,
}

internal static class TestDatabases
{
    /// <summary>A new database of the backend; a PostgreSQL test is skipped, with the reason, when none is reachable.</summary>
    public static async Task<TestDatabase> CreateAsync(Backend backend) => backend switch
    {
        Backend.Sqlite => new SqliteTestDatabase(),
        _ => await PostgresTestDatabase.CreateAsync(),
    };
}
