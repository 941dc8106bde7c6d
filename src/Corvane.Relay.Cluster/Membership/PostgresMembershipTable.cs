using System.Data;
using Npgsql;
using Orleans.Runtime;

namespace Corvane.Relay.Cluster.Membership;

/// <summary>
/// The cluster's membership kept in PostgreSQL (the database the anchor cloud already uses), so that it
/// outlives every node: nodes join, vote one another out and come back against rows that survive any of them.
/// Every change to a row also moves the cluster's table version, under the version's lock, so two nodes
/// never both win one change; each cluster name has rows of its own.
/// </summary>
internal sealed class PostgresMembershipTable(string connectionString, string clusterId) : IMembershipTable, IDisposable
{
    // One lock number for creating the tables, so that nodes starting together do not race on the catalogue.
    private const long SchemaLock = 0x636f7276616e6501;

    private readonly NpgsqlDataSource _database = NpgsqlDataSource.Create(connectionString);

    public async Task InitializeMembershipTable(bool tryInitTableVersion)
    {
        await using var connection = await _database.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await ExecuteAsync(connection, transaction, $"SELECT pg_advisory_xact_lock({SchemaLock})");
        await ExecuteAsync(connection, transaction, """
            CREATE TABLE IF NOT EXISTS corvane_cluster_versions (
                cluster_id text PRIMARY KEY,
                version integer NOT NULL,
                etag bigint NOT NULL);
            CREATE TABLE IF NOT EXISTS corvane_cluster_members (
                cluster_id text NOT NULL REFERENCES corvane_cluster_versions (cluster_id) ON DELETE CASCADE,
                silo text NOT NULL,
                status integer NOT NULL,
                i_am_alive timestamptz NOT NULL,
                entry jsonb NOT NULL,
                etag bigint NOT NULL,
                PRIMARY KEY (cluster_id, silo));
            """);
        if (tryInitTableVersion)
        {
            await ExecuteAsync(connection, transaction,
                "INSERT INTO corvane_cluster_versions (cluster_id, version, etag) VALUES (@cluster, 0, 0) ON CONFLICT DO NOTHING", Cluster());
        }

        await transaction.CommitAsync();
    }

    public async Task DeleteMembershipTableEntries(string clusterId)
    {
        await using var connection = await _database.OpenConnectionAsync();
        await ExecuteAsync(connection, null, "DELETE FROM corvane_cluster_versions WHERE cluster_id = @cluster", new NpgsqlParameter("cluster", clusterId));
    }

    public async Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate)
    {
        await using var connection = await _database.OpenConnectionAsync();
        await ExecuteAsync(connection, null,
            "DELETE FROM corvane_cluster_members WHERE cluster_id = @cluster AND status = @dead AND i_am_alive < @before",
            Cluster(), new NpgsqlParameter("dead", (int)SiloStatus.Dead), new NpgsqlParameter("before", beforeDate.UtcDateTime));
    }

    public Task<MembershipTableData> ReadRow(SiloAddress key) => ReadAsync(key);

    public Task<MembershipTableData> ReadAll() => ReadAsync(null);

    public async Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion)
    {
        await using var connection = await _database.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        if (!await MoveVersionAsync(connection, transaction, tableVersion)) return false;
        var inserted = await ExecuteAsync(connection, transaction, """
            INSERT INTO corvane_cluster_members (cluster_id, silo, status, i_am_alive, entry, etag)
            VALUES (@cluster, @silo, @status, @alive, @entry, 0) ON CONFLICT DO NOTHING
            """, [Cluster(), .. Row(entry)]);
        if (inserted != 1) return false;
        await transaction.CommitAsync();
        return true;
    }

    public async Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion)
    {
        if (!long.TryParse(etag, out var rowEtag)) return false;
        await using var connection = await _database.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        if (!await MoveVersionAsync(connection, transaction, tableVersion)) return false;
        var updated = await ExecuteAsync(connection, transaction, """
            UPDATE corvane_cluster_members SET status = @status, i_am_alive = @alive, entry = @entry, etag = etag + 1
            WHERE cluster_id = @cluster AND silo = @silo AND etag = @etag
            """, [Cluster(), new NpgsqlParameter("etag", rowEtag), .. Row(entry)]);
        if (updated != 1) return false;
        await transaction.CommitAsync();
        return true;
    }

    public async Task UpdateIAmAlive(MembershipEntry entry)
    {
        await using var connection = await _database.OpenConnectionAsync();
        await ExecuteAsync(connection, null, "UPDATE corvane_cluster_members SET i_am_alive = @alive WHERE cluster_id = @cluster AND silo = @silo",
            Cluster(), new NpgsqlParameter("silo", entry.SiloAddress.ToParsableString()), new NpgsqlParameter("alive", entry.IAmAliveTime.ToUniversalTime()));
    }

    public void Dispose() => _database.Dispose();

    /// <summary>Moves the table version from the one the caller read to the next; false when another node moved it first.</summary>
    private async Task<bool> MoveVersionAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, TableVersion next)
    {
        if (!long.TryParse(next.VersionEtag, out var readEtag)) return false;
        return await ExecuteAsync(connection, transaction,
            "UPDATE corvane_cluster_versions SET version = @version, etag = etag + 1 WHERE cluster_id = @cluster AND etag = @etag",
            Cluster(), new NpgsqlParameter("version", next.Version), new NpgsqlParameter("etag", readEtag)) == 1;
    }

    private async Task<MembershipTableData> ReadAsync(SiloAddress? key)
    {
        await using var connection = await _database.OpenConnectionAsync();
        // One snapshot for the version and the rows, so the rows are those of the version read.
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead);
        await using var version = new NpgsqlCommand("SELECT version, etag FROM corvane_cluster_versions WHERE cluster_id = @cluster", connection, transaction);
        version.Parameters.Add(Cluster());
        TableVersion tableVersion;
        await using (var reader = await version.ExecuteReaderAsync())
        {
            tableVersion = await reader.ReadAsync() ? new TableVersion(reader.GetInt32(0), reader.GetInt64(1).ToString()) : new TableVersion(0, "0");
        }

        await using var rows = new NpgsqlCommand(
            "SELECT entry, i_am_alive, etag FROM corvane_cluster_members WHERE cluster_id = @cluster" + (key is null ? "" : " AND silo = @silo"),
            connection, transaction);
        rows.Parameters.Add(Cluster());
        if (key is not null) rows.Parameters.Add(new NpgsqlParameter("silo", key.ToParsableString()));
        var members = new List<Tuple<MembershipEntry, string>>();
        await using (var reader = await rows.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync())
            {
                var entry = MembershipRecord.Read(reader.GetString(0));
                entry.IAmAliveTime = reader.GetDateTime(1);
                members.Add(Tuple.Create(entry, reader.GetInt64(2).ToString()));
            }
        }

        await transaction.CommitAsync();
        return new MembershipTableData(members, tableVersion);
    }

    private NpgsqlParameter Cluster() => new("cluster", clusterId);

    private static NpgsqlParameter[] Row(MembershipEntry entry) =>
    [
        new("silo", entry.SiloAddress.ToParsableString()),
        new("status", (int)entry.Status),
        new("alive", entry.IAmAliveTime.ToUniversalTime()),
        new("entry", NpgsqlTypes.NpgsqlDbType.Jsonb) { Value = MembershipRecord.Write(entry) },
    ];

    private static async Task<int> ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql, params NpgsqlParameter[] parameters)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        command.Parameters.AddRange(parameters);
        return await command.ExecuteNonQueryAsync();
    }
}
