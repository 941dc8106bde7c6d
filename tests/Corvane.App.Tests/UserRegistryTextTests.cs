/*
 * Pins down the text form of the user ID list. `UserIdsText.Format` writes the IDs as decimal
 * numbers joined by commas, and `UserIdsText.Parse` reads them back into a set, handing each piece
 * it cannot read to an optional callback.
 */
using Corvane.App.Session;

namespace Corvane.App.Tests;

public class UserRegistryTextTests
{
    [Theory]
    [InlineData(new ulong[] { 5 }, "5")]
    [InlineData(new ulong[] { 5, 12 }, "5,12")]
    [InlineData(new ulong[] { 0 }, "0")]
    [InlineData(new ulong[] { ulong.MaxValue, 1 }, "18446744073709551615,1")]
    public void Format_joins_decimal_ids_with_single_commas(ulong[] ids, string expected) =>
        Assert.Equal(expected, UserIdsText.Format(ids));

    [Fact]
    public void Format_keeps_the_sets_order()
    {
        // The IDs are out of numeric order, so a `Format` that sorted them would give "5,7,12" and
        // fail.
        var set = new HashSet<ulong> { 12, 5, 7 };
        Assert.Equal("12,5,7", UserIdsText.Format(set));
    }

    /// <summary>
    /// A bad piece is dropped whole and its neighbours are still read: a sign, a leading space or
    /// 18446744073709551616, one above `ulong.MaxValue`, disqualifies a piece. Empty text counts as
    /// one empty piece, so it reports "" and yields no ID.
    /// </summary>
    [Theory]
    [InlineData("5,12", new ulong[] { 5, 12 }, new string[0])]
    [InlineData("5", new ulong[] { 5 }, new string[0])]
    [InlineData("5,5", new ulong[] { 5 }, new string[0])]
    [InlineData("0,18446744073709551615", new ulong[] { 0, ulong.MaxValue }, new string[0])]
    [InlineData("5,,12", new ulong[] { 5, 12 }, new[] { "" })]
    [InlineData("", new ulong[0], new[] { "" })]
    [InlineData("5,-3,abc, 7,18446744073709551616", new ulong[] { 5 }, new[] { "-3", "abc", " 7", "18446744073709551616" })]
    [InlineData("+4,12", new ulong[] { 12 }, new[] { "+4" })]
    public void Parse_reads_every_id_and_skips_pieces_that_are_not_one(string text, ulong[] ids, string[] skipped)
    {
        var bad = new List<string>();
        var parsed = UserIdsText.Parse(text, bad.Add);
        Assert.Equal(ids.ToHashSet(), parsed);
        Assert.Equal(skipped, bad);
    }

    [Fact]
    public void A_formatted_set_parses_back_to_itself()
    {
        // 9,007,199,254,740,993 is 2^53 + 1, which a double cannot hold, so a detour through
        // floating point would change it and break the equality.
        var ids = new HashSet<ulong> { 0, 1, 42, 9_007_199_254_740_993, ulong.MaxValue };
        Assert.Equal(ids, UserIdsText.Parse(UserIdsText.Format(ids)));
    }
}
