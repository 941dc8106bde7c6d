using Corvane.Platform.Xr;

namespace Corvane.Desktop.Overlay;

/// <summary>
/// One headset as the map lists it: a headset of this process (<see cref="LocalIndex"/> set, its ground truth known
/// here), or a member of a room that the relay reports and that runs in another process, known only by what the
/// relay brings: its name, its actor number, whether it is the master, and its streamed head and hands.
/// </summary>
internal sealed record RoomMember(string Name, string? RoomName, int Actor, bool IsMaster, int? LocalIndex, StreamedPose? Streamed)
{
    public bool IsLocal => LocalIndex is not null;
}

/// <summary>
/// A member's head and hands as its stream last brought them, taken into the physical room through the world
/// frame of the headset here that received them (<see cref="ThroughIndex"/>): right only once that headset is aligned.
/// </summary>
internal sealed record StreamedPose(Pose Head, Pose LeftHand, Pose RightHand, int ThroughIndex);
