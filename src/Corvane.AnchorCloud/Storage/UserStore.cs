namespace Corvane.AnchorCloud.Storage;

/// <summary>The platform users that have signed in, registered on their first sign-in.</summary>
internal sealed class UserStore(AnchorDatabase database, TimeProvider clock)
{
    public void Register(ulong userId)
    {
        using var connection = database.Connect();
        using var insert = connection.Command("INSERT INTO users (user_id, created_at) VALUES (@user, @now) ON CONFLICT (user_id) DO NOTHING;");
        insert.Bind("@user", UserIdColumn.ToColumn(userId));
        insert.Bind("@now", clock.GetUtcNow().ToUnixTimeMilliseconds());
        insert.ExecuteNonQuery();
    }
}
