using Corvane.Headset.Tracking;
using Corvane.Hosting;
using Corvane.Lab.Scenarios;

namespace Corvane.Lab.Hold;

/// <summary>
/// Whether one headset is whole in its meeting: in the session room by name with exactly the members expected (active),
/// aligned, and its world frame agreeing within the tolerance with the frame every other member publishes on the lab
/// channel (ground truth, so members of other processes are measured too). Eight headsets that are each whole are in
/// one room instance: each sees all eight there.
/// </summary>
public static class RoomWholeness
{
    /// <summary>What keeps <paramref name="headset"/> from being whole now, or none, with its worst disagreement with another member.</summary>
    public static (string? Problem, FrameDisagreement Worst) Check(LabHeadset headset, string room, int members, CoLocationSettings settings)
    {
        var relay = headset.World.Relay;
        if (relay.CurrentRoom is not { } current) return ("not in a room", default);
        if (current.Name != room) return ($"in room \"{current.Name}\"", default);
        var active = current.Members.Count(m => !m.IsInactive);
        if (active != members) return ($"{active} of {members} members in the room", default);
        if (headset.AlignedAnchor is null) return ("not aligned", default);

        var physical = headset.World.Headset.Room;
        var own = headset.World.Headset.WorldToPhysical;
        var others = LabFrameChannel.OthersIn(relay, physical.Name, new HashSet<int> { relay.LocalActorNumber });
        if (others.Count < members - 1) return ($"frames of {others.Count} of the {members - 1} other members known", default);
        float distance = 0, heading = 0;
        string? outOfTolerance = null;
        foreach (var (_, nickName, frame) in others)
        {
            var disagreement = FrameDisagreement.Measure(physical, own, frame);
            distance = MathF.Max(distance, disagreement.MaxDistanceMillimetres);
            heading = MathF.Max(heading, disagreement.HeadingDegrees);
            if (outOfTolerance is null && (disagreement.MaxDistanceMillimetres > settings.EffectiveToleranceMm
                || disagreement.HeadingDegrees > settings.ToleranceDegrees))
                outOfTolerance = $"its frame is {disagreement} off {nickName}'s";
        }
        return (outOfTolerance, new FrameDisagreement(distance, heading));
    }
}
