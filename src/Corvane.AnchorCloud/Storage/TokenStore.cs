using Corvane.AnchorCloud.Security;

namespace Corvane.AnchorCloud.Storage;

/// <summary>
/// Issued bearer tokens (kept as hashes) and the user each one stands for until it expires. A user holds
/// at most <paramref name="maxPerUser"/> live tokens: a new one ends the oldest.
/// </summary>
internal sealed class TokenStore(AnchorDatabase database, TimeProvider clock, TimeSpan lifetime, int maxPerUser)
{
    public (string Token, DateTimeOffset ExpiresAt) Issue(ulong userId)
    {
        var token = BearerToken.Create();
        var now = clock.GetUtcNow();
        var expiresAt = now + lifetime;

        using var connection = database.Connect();
        using var transaction = connection.BeginTransaction();
        using (var purge = connection.Command("DELETE FROM tokens WHERE expires_at <= @now;", transaction))
        {
            purge.Bind("@now", now.ToUnixTimeMilliseconds());
            purge.ExecuteNonQuery();
        }

        using (var insert = connection.Command(
                   "INSERT INTO tokens (token_hash, user_id, expires_at) VALUES (@hash, @user, @expires);", transaction))
        {
            insert.Bind("@hash", BearerToken.HashOf(token));
            insert.Bind("@user", UserIdColumn.ToColumn(userId));
            insert.Bind("@expires", expiresAt.ToUnixTimeMilliseconds());
            insert.ExecuteNonQuery();
        }

        using (var trim = connection.Command($"""
                   DELETE FROM tokens WHERE user_id = @user AND token_hash NOT IN (
                       SELECT token_hash FROM tokens WHERE user_id = @user
                       ORDER BY expires_at DESC, {database.TokenInsertOrder} DESC LIMIT @keep);
                   """, transaction))
        {
            trim.Bind("@user", UserIdColumn.ToColumn(userId));
            trim.Bind("@keep", maxPerUser);
            trim.ExecuteNonQuery();
        }

        transaction.Commit();
        return (token, expiresAt);
    }

    /// <summary>The user the token was issued to, or null for an unknown or expired token.</summary>
    public ulong? Resolve(string token)
    {
        using var connection = database.Connect();
        using var select = connection.Command("SELECT user_id FROM tokens WHERE token_hash = @hash AND expires_at > @now;");
        select.Bind("@hash", BearerToken.HashOf(token));
        select.Bind("@now", clock.GetUtcNow().ToUnixTimeMilliseconds());
        return select.ExecuteScalar() is long userId ? UserIdColumn.FromColumn(userId) : null;
    }
}
