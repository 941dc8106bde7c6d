using Corvane.Headset.Physical;
using Corvane.Headset.Tracking;
using Corvane.Platform.Xr;

namespace Corvane.Lab.Drift;

/// <summary>
/// One simulated minute of a drift run: the largest disagreement between any two headsets' world frames and between
/// any headset's world frame and the physical room (the frame its anchor truly defines), over every frame; the
/// cut-out coverage of the others; the generated room's largest corner error; and what the tracking did.
/// </summary>
public sealed class DriftMinute(int number)
{
    private double _coverageSum;
    private int _coverageSamples;

    public int Number { get; } = number;
    public FrameDisagreement BetweenHeadsets { get; private set; }
    public FrameDisagreement AgainstRoom { get; private set; }

    /// <summary>Mean and lowest share of a person in view that lies in one of the viewer's cut-outs; NaN when nobody was in view.</summary>
    public double MeanCoverage => _coverageSamples == 0 ? double.NaN : _coverageSum / _coverageSamples;
    public double MinCoverage { get; private set; } = double.NaN;

    /// <summary>The generated room's largest corner distance from the physical room, over the headsets; NaN before a room is shown.</summary>
    public double RoomModelMm { get; private set; } = double.NaN;

    public int Relocalisations { get; set; }
    public int Losses { get; set; }
    public int CorrectedAtOnce { get; set; }

    /// <summary>Measures one frame: each headset's world-to-room transform against the one its anchor defines.</summary>
    public void AddFrame(Room room, IReadOnlyList<Pose> worldToRoom, IReadOnlyList<Pose> truth)
    {
        for (var a = 0; a < worldToRoom.Count; a++)
        {
            AgainstRoom = Worse(AgainstRoom, FrameDisagreement.Measure(room, truth[a], worldToRoom[a]));
            for (var b = a + 1; b < worldToRoom.Count; b++)
                BetweenHeadsets = Worse(BetweenHeadsets, FrameDisagreement.Measure(room, worldToRoom[a], worldToRoom[b]));
        }
    }

    public void AddCoverage(double coverage)
    {
        _coverageSum += coverage;
        _coverageSamples++;
        MinCoverage = double.IsNaN(MinCoverage) ? coverage : Math.Min(MinCoverage, coverage);
    }

    public void AddRoomModel(double maxMillimetres)
    {
        if (double.IsNaN(maxMillimetres)) return;
        RoomModelMm = double.IsNaN(RoomModelMm) ? maxMillimetres : Math.Max(RoomModelMm, maxMillimetres);
    }

    public bool Within(double millimetres, double degrees) =>
        BetweenHeadsets.MaxDistanceMillimetres <= millimetres && BetweenHeadsets.HeadingDegrees <= degrees
        && AgainstRoom.MaxDistanceMillimetres <= millimetres && AgainstRoom.HeadingDegrees <= degrees;

    private static FrameDisagreement Worse(FrameDisagreement a, FrameDisagreement b) => new(
        MathF.Max(a.MaxDistanceMillimetres, b.MaxDistanceMillimetres), MathF.Max(a.HeadingDegrees, b.HeadingDegrees));
}
