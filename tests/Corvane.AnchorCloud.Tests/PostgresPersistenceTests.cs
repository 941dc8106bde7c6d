/*
 * Runs the shared storage tests on PostgreSQL and adds two about starting servers on a database.
 * One starts three nodes at once on an empty database and passes an anchor between users on
 * different nodes; the other plants a newer schema version and expects startup to fail without
 * creating tables. Both build server options directly from a scratch database, and are skipped
 * when no PostgreSQL is reachable.
 */
using Corvane.AnchorCloud.Server;
using Corvane.AnchorCloud.Tests.Backends;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Corvane.AnchorCloud.Tests;

/// <summary>The store contract on PostgreSQL, and what several cloud nodes on one database need.</summary>
public sealed class PostgresPersistenceTests() : PersistenceTests(Backend.Postgres)
{
    [SkippableFact]
    public async Task Cloud_nodes_starting_together_on_an_empty_database_share_one_store()
    {
        await using var database = (PostgresTestDatabase)await TestDatabases.CreateAsync(Backend.Postgres);
        var options = database.Configure(new AnchorCloudServerOptions
        {
            Identity = TestCloud.Platform.Verifier(),
            Port = 0,
            ConfigureLogging = logging => logging.ClearProviders(),
        });

        // Task.Run puts each start on the thread pool, so even the synchronous parts of startup
        // can overlap while the nodes create the schema. Port 0 gives each node a free port of its
        // own.
        var nodes = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(() => AnchorCloudServer.StartAsync(options))));
        try
        {
            var uuid = Guid.NewGuid();
            // The two users talk to different nodes, so Bob can see Alice's anchor only through
            // the shared database.
            using var alice = new Client.AnchorCloudClient(nodes[0].BaseAddress);
            using var bob = new Client.AnchorCloudClient(nodes[2].BaseAddress);
            Assert.True((await alice.SignInAsync(() => TestCloud.Platform.IssueFor(1001))).Succeeded);
            Assert.True((await bob.SignInAsync(() => TestCloud.Platform.IssueFor(2002))).Succeeded);
            Assert.True((await alice.SaveAsync(uuid, "lab-room", TestCloud.Pose(1, 2, 3))).Succeeded);
            Assert.True((await alice.ShareAsync([uuid], [2002])).Succeeded);

            var loaded = Assert.Single((await bob.QueryAsync([uuid])).Value!);
            Assert.Equal(TestCloud.Pose(1, 2, 3), loaded.Pose);

            // A node's description of its database must not reveal the password from the
            // connection string.
            var password = new NpgsqlConnectionStringBuilder(database.ConnectionString).Password!;
            Assert.All(nodes, node => Assert.DoesNotContain(password, node.Database));
        }
        finally
        {
            // The nodes are disposed here, before the scratch database declared above them is
            // dropped at the end of the method.
            foreach (var node in nodes)
            {
                await node.DisposeAsync();
            }
        }
    }

    [SkippableFact]
    public async Task A_database_of_a_newer_schema_is_refused_and_left_as_it_is()
    {
        await using var database = (PostgresTestDatabase)await TestDatabases.CreateAsync(Backend.Postgres);
        await using (var connection = new NpgsqlConnection(database.ConnectionString))
        {
            await connection.OpenAsync();
            // Version 99 stands for a schema later than this server knows, and the table is made
            // before any node has touched the database.
            await using var newer = new NpgsqlCommand(
                "CREATE TABLE corvane_schema (version integer NOT NULL); INSERT INTO corvane_schema VALUES (99);", connection);
            await newer.ExecuteNonQueryAsync();
        }

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => AnchorCloudServer.StartAsync(
            database.Configure(new AnchorCloudServerOptions
            {
                Identity = TestCloud.Platform.Verifier(),
                Port = 0,
                ConfigureLogging = logging => logging.ClearProviders(),
            })));

        Assert.Contains("newer Corvane (schema 99", error.Message);
        await using var check = new NpgsqlConnection(database.ConnectionString);
        await check.OpenAsync();
        await using var tables = new NpgsqlCommand("SELECT count(*) FROM pg_tables WHERE tablename = 'anchors';", check);
        // Zero anchors tables shows that the version was checked before any schema was created.
        // count(*) is a bigint, hence the long literal.
        Assert.Equal(0L, await tables.ExecuteScalarAsync());
    }
}
