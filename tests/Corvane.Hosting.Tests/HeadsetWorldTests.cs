using Corvane.App.Scenes;
using Corvane.Hosting;
using Corvane.Hosting.Tests.Support;

namespace Corvane.Hosting.Tests;

/// <summary>
/// Booting a headset from its profile: what the profile's files set holds for it, and a file that cannot be read fails the
/// boot with the file named and leaves nobody behind in the room.
/// </summary>
public sealed class HeadsetWorldTests : ScratchLabTest
{
    [Fact]
    public void A_boot_that_fails_on_the_profiles_relay_settings_takes_its_wearer_out_of_the_room()
    {
        var good = Lab.AddHeadset(new HeadsetSetup { ProfileName = "good", Scene = CorvaneScenes.StartMenu, OriginSeed = 1 });
        var settings = Path.Combine(Lab.ProfileRoot, "broken", "relay.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, """{ "serverPort": "not a number" }""");

        var error = Assert.Throws<InvalidDataException>(() =>
            Lab.AddHeadset(new HeadsetSetup { ProfileName = "broken", Scene = CorvaneScenes.StartMenu, OriginSeed = 2 }));

        Assert.Contains(settings, error.Message);
        Assert.Equal([good.Headset.Wearer], Lab.Fleet.PhysicalWorld.People);
        Assert.Equal([good], Lab.Fleet.Headsets);
    }

    [Fact]
    public void A_profiles_tracking_file_makes_that_headset_drift_with_its_settings_whatever_the_run_says()
    {
        WriteProfileFile("drifting", "tracking.json", """{ "driftPerMetre": 0.02, "lossIntervalSeconds": 0 }""");

        var drifting = Lab.AddHeadset(new HeadsetSetup { ProfileName = "drifting", OriginSeed = 1 });
        var perfect = Lab.AddHeadset(new HeadsetSetup { ProfileName = "perfect", OriginSeed = 2 });

        var error = drifting.Headset.Tracking.Error;
        Assert.NotNull(error);
        Assert.Equal(0.02, error.Settings.DriftPerMetre);
        Assert.Equal(0, error.Settings.LossIntervalSeconds);
        Assert.Equal(new Headset.Tracking.TrackingErrorSettings().RelocalisationIntervalSeconds, error.Settings.RelocalisationIntervalSeconds);
        Assert.Null(perfect.Headset.Tracking.Error);
    }

    [Theory]
    [InlineData("""{ "driftPercent": 1 }""", "driftPercent")]
    [InlineData("""{ "driftPerMetre": -0.01 }""", "DriftPerMetre")]
    [InlineData("""{ "lossMinSeconds": 5, "lossMaxSeconds": 2 }""", "LossMinSeconds")]
    [InlineData("not json", "cannot be read")]
    public void A_tracking_file_that_cannot_be_used_is_refused_with_its_path_and_leaves_nobody_behind(string text, string named)
    {
        var path = WriteProfileFile("broken", "tracking.json", text);

        var error = Assert.Throws<InvalidDataException>(() => Lab.AddHeadset(new HeadsetSetup { ProfileName = "broken", OriginSeed = 2 }));

        Assert.Contains(path, error.Message);
        Assert.Contains(named, error.Message);
        Assert.Empty(Lab.Fleet.PhysicalWorld.People);
    }

    private string WriteProfileFile(string profile, string file, string text)
    {
        var path = Path.Combine(Lab.ProfileRoot, profile, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }
}
