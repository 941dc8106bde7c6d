/*
 * Tests opening headset profiles by name: a user id must last across openings, unsuitable names
 * are refused, and a damaged profile.json raises an error.
 */
using Corvane.Headset.Profiles;

namespace Corvane.Headset.Tests;

public class ProfileTests
{
    [Fact]
    public void A_profile_keeps_its_user_id_across_openings_and_profiles_differ()
    {
        using var bench = new HeadsetRig();

        var first = bench.Profile("alice");
        // Opened anew from the same folder, so an equal id must come from what the first opening
        // stored.
        var again = bench.Profile("alice");
        var other = bench.Profile("bob");

        Assert.NotEqual(0ul, first.UserId);
        Assert.Equal(first.UserId, again.UserId);
        Assert.NotEqual(first.UserId, other.UserId);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("name with spaces")]
    [InlineData("a-name-that-is-far-too-long-for-a-profile")]
    public void A_profile_name_that_is_not_a_plain_folder_name_is_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => HeadsetProfile.Open(name, Path.GetTempPath()));
    }

    [Fact]
    public void A_damaged_profile_file_is_reported_not_replaced()
    {
        using var bench = new HeadsetRig();
        var profile = bench.Profile("alice");
        var file = Path.Combine(profile.Folder, "profile.json");
        File.WriteAllText(file, "{ not json");

        var error = Assert.Throws<InvalidDataException>(() => bench.Profile("alice"));

        Assert.Contains("profile.json", error.Message);
        // The broken text must still be there: writing a fresh profile over it would silently give
        // the user another id.
        Assert.Equal("{ not json", File.ReadAllText(file));
    }
}
