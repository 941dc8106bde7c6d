using Corvane.App.Scenes;
using Corvane.Hosting;
using Corvane.Hosting.Tests.Support;

namespace Corvane.Hosting.Tests;

/// <summary>Booting a headset whose profile cannot be read: the boot fails with the file named and leaves nobody behind in the room.</summary>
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
}
