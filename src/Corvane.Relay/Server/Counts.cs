namespace Corvane.Relay.Server;

/// <summary>Counts kept per key in a dictionary that holds no zeros.</summary>
internal static class Counts
{
    /// <summary>One less for <paramref name="key"/>; a key down to none is removed.</summary>
    public static void Decrement<TKey>(Dictionary<TKey, int> counts, TKey key) where TKey : notnull
    {
        if (counts.TryGetValue(key, out int count) && count > 1) counts[key] = count - 1;
        else counts.Remove(key);
    }
}
