using Corvane.Headset.Tracking;
using Corvane.Lab.Hold;
using Corvane.Relay.Server;

namespace Corvane.App.Tests.Hold;

/// <summary>A headset's record over a hold: not whole before it first is, then each time it falls out and when (and where) it is back.</summary>
public sealed class HeadsetTimelineTests
{
    private static readonly DateTimeOffset Start = new(2027, 1, 5, 2, 0, 0, TimeSpan.Zero);
    private static readonly RelayNodeAddress First = new("10.25.0.11", 41056), Second = new("10.25.0.12", 41056);

    [Fact]
    public void Outages_run_from_the_first_observation_out_to_the_next_one_whole()
    {
        var timeline = new HeadsetTimeline("auto-1");
        (string? Problem, RelayNodeAddress Node)[] observations =
        [
            ("1 of 8 members in the room", First), // before it was ever whole: no outage
            (null, First),
            (null, First),
            ("not in a room", First),
            ("3 of 8 members in the room", Second), // the same outage, whatever the reason becomes
            (null, Second),
            ("not aligned", Second),
        ];
        for (var i = 0; i < observations.Length; i++)
            timeline.Observe(observations[i].Problem, default(FrameDisagreement), observations[i].Node, Start.AddSeconds(i));

        Assert.Equal(Start.AddSeconds(1), timeline.FirstWhole);
        Assert.Collection(timeline.Outages,
            outage => Assert.Equal(new HeadsetTimeline.Outage(Start.AddSeconds(3), "not in a room", Start.AddSeconds(5), Second), outage),
            outage => Assert.Equal(new HeadsetTimeline.Outage(Start.AddSeconds(6), "not aligned", null, null), outage));
        Assert.Equal(TimeSpan.FromSeconds(2), timeline.Outages[0].Length);
        Assert.False(timeline.WholeNow);
        Assert.Equal(Second, timeline.Node);
    }
}
