using Corvane.Lab.Scenarios;

namespace Corvane.Lab.Churn;

/// <summary>
/// One person of a churn meeting: their profile (the same user each time they come back), where they stand, the
/// headset they wear while present, and when their current visit asked to join and got aligned (simulated seconds).
/// </summary>
internal sealed class ChurnMember(string profile, int place)
{
    public string Profile { get; } = profile;
    public int Place { get; } = place;

    /// <summary>The headset while present; none while away.</summary>
    public LabHeadset? Headset { get; set; }

    /// <summary>How many times this person came to the meeting.</summary>
    public int Visits { get; set; }

    /// <summary>When the current visit asked to join the room; none while it is still connecting.</summary>
    public double? JoinAskedAt { get; set; }

    /// <summary>When the current visit was first aligned; none before.</summary>
    public double? AlignedAt { get; set; }

    public bool IsPresent => Headset is not null;

    public bool InRoom => Headset?.InRoom == true;

    /// <summary>Aligned and not halfway through an alignment: its world frame can be measured.</summary>
    public bool IsMeasurable => Headset is { } headset && headset.InRoom && headset.AlignedAnchor is not null && !headset.IsAligning;
}
