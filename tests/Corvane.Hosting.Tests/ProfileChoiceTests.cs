using Corvane.App.Scenes;
using Corvane.Headset.Profiles;
using Corvane.Hosting;
using Corvane.Hosting.Tests.Support;

namespace Corvane.Hosting.Tests;

/// <summary>One user per window: each window's headsets take profiles no running headset holds, and a named one in use is refused.</summary>
public sealed class ProfileChoiceTests : ScratchLabTest
{
    [Fact]
    public void Two_windows_take_different_profiles_and_a_window_started_again_takes_its_users_again()
    {
        var first = BootWindow(new ProfileChoice(null), 2);
        var second = BootWindow(new ProfileChoice(null), 2);

        Assert.Equal(["headset-1", "headset-2"], first.Select(h => h.Name));
        Assert.Equal(["headset-3", "headset-4"], second.Select(h => h.Name));
        Assert.Equal(4, first.Concat(second).Select(h => h.Headset.Profile.UserId).Distinct().Count());

        var firstIds = first.Select(h => h.Headset.Profile.UserId).ToList();
        first.ForEach(Lab.Fleet.Remove);
        var again = BootWindow(new ProfileChoice(null), 2);
        Assert.Equal(firstIds, again.Select(h => h.Headset.Profile.UserId));
    }

    [Fact]
    public void A_named_profile_takes_its_name_then_numbered_ones_and_is_refused_while_another_headset_holds_it()
    {
        var alice = BootWindow(new ProfileChoice("alice"), 2);
        Assert.Equal(["alice", "alice-2"], alice.Select(h => h.Name));

        var refused = Assert.Throws<ProfileInUseException>(() => BootWindow(new ProfileChoice("alice"), 1));
        Assert.Contains("profile \"alice\" is in use", refused.Message);
        Assert.Equal(2, Lab.Fleet.Headsets.Count);

        Lab.Fleet.Remove(alice[0]);
        Assert.Equal(["alice"], BootWindow(new ProfileChoice("alice"), 1).Select(h => h.Name));
    }

    private List<HeadsetWorld> BootWindow(ProfileChoice profiles, int headsets) =>
        Enumerable.Range(0, headsets)
            .Select(i => profiles.Boot(name => Lab.AddHeadset(new HeadsetSetup { ProfileName = name, Scene = CorvaneScenes.StartMenu, OriginSeed = i })))
            .ToList();
}
