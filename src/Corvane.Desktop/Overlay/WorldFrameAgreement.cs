using Corvane.Desktop.Window;
using Corvane.Headset.Tracking;
using Corvane.Hosting;

namespace Corvane.Desktop.Overlay;

/// <summary>
/// Every headset's world-frame disagreement with the first headset's, measured in the first headset's room: what the
/// room map shows and what a timed run prints on exit, so the two cannot differ.
/// </summary>
internal static class WorldFrameAgreement
{
    public static IReadOnlyList<(HeadsetSession Session, FrameDisagreement Disagreement)> AgainstFirst(IReadOnlyList<HeadsetSession> sessions)
    {
        if (sessions.Count == 0) return [];
        var first = sessions[0].Headset;
        var measured = new List<(HeadsetSession, FrameDisagreement)>(sessions.Count - 1);
        for (int i = 1; i < sessions.Count; i++)
            measured.Add((sessions[i], FrameDisagreement.Measure(first.Room, first.WorldToPhysical, sessions[i].Headset.WorldToPhysical)));
        return measured;
    }
}
