using System.Data.Common;

namespace Corvane.AnchorCloud.Storage;

/// <summary>
/// The database behind the anchor cloud, whichever engine holds it. Each backend creates and migrates its
/// own schema on open, hands out connections with its durability settings applied, and supplies the few
/// statements whose SQL differs between engines; the stores' other statements are written to run on both.
/// Every change a store makes is committed before the store returns, so an acknowledged save is kept.
/// </summary>
internal abstract class AnchorDatabase : IDisposable
{
    public const string AnchorColumns =
        "a.uuid, a.owner_user_id, a.room, a.position_x, a.position_y, a.position_z, " +
        "a.rotation_x, a.rotation_y, a.rotation_z, a.rotation_w, a.created_at";

    /// <summary>What to show of the database in logs: never a password.</summary>
    public abstract string Description { get; }

    /// <summary>An open connection with this backend's per-connection settings applied.</summary>
    public abstract DbConnection Connect();

    private string? _queryAnchorsSql;

    /// <summary>
    /// Selects the anchors of <c>@uuids</c> (bound by <see cref="UuidList"/>) that <c>@caller</c> owns or was
    /// shared, in the columns of <see cref="AnchorColumns"/>, in request order, at most <c>@limit</c> of them.
    /// </summary>
    public string QueryAnchorsSql => _queryAnchorsSql ??= $"""
        SELECT {AnchorColumns}
        FROM {RequestedUuids}
        JOIN anchors AS a ON a.uuid = requested.uuid
        WHERE a.owner_user_id = @caller
           OR EXISTS (SELECT 1 FROM shares AS s WHERE s.anchor_uuid = a.uuid AND s.user_id = @caller)
        ORDER BY requested.position
        LIMIT @limit;
        """;

    /// <summary>
    /// The FROM item of <see cref="QueryAnchorsSql"/> that turns <c>@uuids</c> into rows, named <c>requested</c>,
    /// with the columns <c>uuid</c> and <c>position</c> (its place in the request).
    /// </summary>
    protected abstract string RequestedUuids { get; }

    /// <summary>The value bound to <c>@uuids</c> in <see cref="QueryAnchorsSql"/>.</summary>
    public abstract object UuidList(string[] uuids);

    /// <summary>Appended to the owner check's SELECT, so a change holds the row it checked until its commit.</summary>
    public abstract string LockCheckedRow { get; }

    /// <summary>A tokens column that grows with each insert: the newest of tokens with one expiry comes last.</summary>
    public abstract string TokenInsertOrder { get; }

    /// <summary>True for the error of a write that failed because the store (its disk or its size cap) is full.</summary>
    public abstract bool IsStorageFull(Exception error);

    public abstract void Dispose();
}
