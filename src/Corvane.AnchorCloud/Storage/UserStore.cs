using Corvane.AnchorCloud.Security;

namespace Corvane.AnchorCloud.Storage;

/// <summary>Platform users and their sign-in secrets, stored only as salted hashes.</summary>
internal sealed class UserStore(AnchorDatabase database, TimeProvider clock, int hashIterations)
{
    /// <summary>
    /// Registers the user with this secret on first sign-in; afterwards accepts only the same secret.
    /// The slow hash runs outside any transaction, and a racing first sign-in is settled by the insert.
    /// </summary>
    public bool RegisterOrVerify(ulong userId, string secret)
    {
        var stored = FindSecretHash(userId);
        if (stored is not null)
        {
            return SecretHasher.Verify(secret, stored);
        }

        using (var connection = database.Connect())
        using (var insert = connection.CreateCommand())
        {
            insert.CommandText = """
                INSERT INTO users (user_id, secret_hash, created_at) VALUES ($user, $hash, $now)
                ON CONFLICT (user_id) DO NOTHING;
                """;
            insert.Parameters.AddWithValue("$user", UserIdColumn.ToColumn(userId));
            insert.Parameters.AddWithValue("$hash", SecretHasher.Hash(secret, hashIterations));
            insert.Parameters.AddWithValue("$now", clock.GetUtcNow().ToUnixTimeMilliseconds());
            if (insert.ExecuteNonQuery() == 1)
            {
                return true;
            }
        }

        return SecretHasher.Verify(secret, FindSecretHash(userId)!);
    }

    private string? FindSecretHash(ulong userId)
    {
        using var connection = database.Connect();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT secret_hash FROM users WHERE user_id = $user;";
        select.Parameters.AddWithValue("$user", UserIdColumn.ToColumn(userId));
        return select.ExecuteScalar() as string;
    }
}
