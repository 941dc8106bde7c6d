using Corvane.Headset.Profiles;

namespace Corvane.Headset.Tests;

public class ProfileTests
{
    [Fact]
    public void A_profile_keeps_its_user_id_and_secret_across_openings_and_profiles_differ()
    {
        using var bench = new HeadsetRig();

        var first = bench.Profile("alice");
        var again = bench.Profile("alice");
        var other = bench.Profile("bob");

        Assert.NotEqual(0ul, first.UserId);
        Assert.Equal(first.UserId, again.UserId);
        Assert.Equal(first.SignInSecret, again.SignInSecret);
        Assert.NotEqual(first.UserId, other.UserId);
        Assert.NotEqual(first.SignInSecret, other.SignInSecret);
        Assert.DoesNotContain(first.SignInSecret, first.ToString());
    }

    [Fact]
    public void The_sign_in_secret_is_readable_by_its_owner_only()
    {
        if (OperatingSystem.IsWindows())
            return;
        using var bench = new HeadsetRig();
        var profile = bench.Profile("alice");
        var secretFile = Path.Combine(profile.Folder, "signin.secret");
        File.SetUnixFileMode(secretFile, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        bench.Profile("alice");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(secretFile));
        Assert.DoesNotContain(profile.SignInSecret, File.ReadAllText(Path.Combine(profile.Folder, "profile.json")));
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
        Assert.Equal("{ not json", File.ReadAllText(file));
    }
}
