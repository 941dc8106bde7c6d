namespace Corvane.Relay.Server;

/// <summary>Who a held thing (a property value, a buffered call, a room) is counted against: a verified user and, over UDP, its address block.</summary>
internal readonly record struct Holder(ulong User, AddressBlock? Block)
{
    public override string ToString() => Block is { } block ? $"user {User} ({block})" : $"user {User}";
}

/// <summary>
/// The bytes of properties and buffered calls each user and each address block holds in all rooms together,
/// kept as rooms change, so that one of them can be held to its share of the server's budget.
/// </summary>
internal sealed class HeldShares
{
    private readonly Dictionary<ulong, long> _users = [];
    private readonly Dictionary<AddressBlock, long> _blocks = [];

    public long OfUser(ulong user) => _users.GetValueOrDefault(user);

    public long OfBlock(AddressBlock block) => _blocks.GetValueOrDefault(block);

    public void Add(Holder holder, long bytes)
    {
        if (bytes == 0) return;
        Add(_users, holder.User, bytes);
        if (holder.Block is { } block) Add(_blocks, block, bytes);
    }

    private static void Add<TKey>(Dictionary<TKey, long> shares, TKey key, long bytes) where TKey : notnull
    {
        long total = shares.GetValueOrDefault(key) + bytes;
        if (total <= 0) shares.Remove(key);
        else shares[key] = total;
    }
}
