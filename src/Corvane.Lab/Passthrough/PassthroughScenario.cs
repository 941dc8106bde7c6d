using System.Numerics;
using Corvane.App.Passthrough;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Headset.Physical;
using Corvane.Hosting;
using Corvane.Lab.Scenarios;

namespace Corvane.Lab.Passthrough;

/// <summary>
/// `corvane lab passthrough`: the automatic co-location flow up to the shared session, then the wearers walk around
/// each other, come close and stand behind one another. Every few frames each viewer's image is measured: how much
/// of every other person lies inside the viewer's open cut-out for that person (<see cref="SilhouetteCoverage"/>). Right
/// after each newcomer joins, before its session start, every window onto or from it must still be closed.
/// </summary>
public sealed class PassthroughScenario
{
    /// <summary>Frames between two measurements.</summary>
    private const int SampleEvery = 6;

    /// <summary>Frames measured after a newcomer joined, before its session start.</summary>
    private const int BeforeSamples = 12;

    private const float EyeHeight = Wearer.StandingEyeHeight;
    private const float CircleRadius = 1.4f;
    private const float CloseDistance = 0.6f;

    private readonly SilhouetteCoverage _coverage = new();

    public async Task<PassthroughReport> RunAsync(PassthroughLabSettings settings)
    {
        var flow = new CoLocationSettings(settings.Headsets, settings.AnchorNoiseMm, FaultRate: 0, settings.Seed, ToleranceMm: null,
            CoLocationSettings.DefaultToleranceDegrees, settings.StepTimeoutSeconds)
        { Stop = settings.Stop };
        var options = new PassthroughSceneOptions
        {
            Dots = settings.Dots,
            Directional = settings.Directional,
            Visualization = CoLocAvatarVisualization.AlwaysPassthrough,
        };
        await using var run = await CoLocationRun.StartAsync(flow, CorvaneScenes.AutomaticCoLocation, options);
        var report = new PassthroughReport(settings);

        var before = report.AddPhase("before the session start", expectHidden: true);
        SharedSessionFlow.Meet(run, settings.Headsets, member =>
        {
            run.WaitFor($"{member.Name} and the others to have each other's cut-outs",
                () => member.SessionStarted || run.Headsets.All(h => h == member || (HasStreamedCutout(h, member) && HasStreamedCutout(member, h))));
            SampleBeforeSessionStart(run, before, member, report);
        });
        run.Settle(1);
        report.FlowCompleted = run.Headsets.Count == settings.Headsets
            && run.Headsets.All(h => h.AlignedAnchor is not null && h.SessionStarted);

        SampleFor(run, report.AddPhase("standing, after the session start", expectHidden: false), frames: 36);
        WalkAroundEachOther(run, report.AddPhase("walking around each other", expectHidden: false));
        ComeClose(run, report.AddPhase($"close ({CloseDistance:0.0} m apart)", expectHidden: false));
        if (run.Headsets.Count >= 3) StandBehindOneAnother(run, report.AddPhase("behind one another", expectHidden: false));

        report.CaughtExceptions = run.Headsets.Sum(h => h.CaughtExceptions());
        report.GaveUp.AddRange(run.GaveUp);
        return report;
    }

    /// <summary>
    /// Measures every frame for a while, as long as the newcomer's session has not started (it starts everybody's
    /// windows onto it). A newcomer whose session started before the others' streamed poses reached it could not be
    /// measured: that is noted, and the run still needs some newcomer measured with its windows closed.
    /// </summary>
    private void SampleBeforeSessionStart(CoLocationRun run, PassthroughPhase phase, LabHeadset member, PassthroughReport report)
    {
        int samples = 0;
        for (; samples < BeforeSamples && !member.SessionStarted; samples++)
        {
            Sample(run, phase, involving: member);
            run.Lab.Fleet.Step();
        }
        if (samples == 0)
            report.Notes.Add($"{member.Name}'s session started before the others' poses reached it, so its windows were not measured closed");
    }

    /// <summary>Each wearer walks a stretch round the circle, looking at its centre before and after.</summary>
    private void WalkAroundEachOther(CoLocationRun run, PassthroughPhase phase)
    {
        var centre = Centre(run);
        foreach (var headset in run.Headsets)
        {
            var offset = Head(headset) - centre;
            var angle = MathF.Atan2(offset.X, offset.Z) + 100f * MathF.PI / 180f;
            var target = centre + CircleRadius * new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
            headset.Driver.LookAt(centre).WalkTo(target).LookAt(centre);
        }
        SampleWhileMoving(run, phase);
    }

    /// <summary>The second wearer walks up to stand right in front of the first; they look at each other.</summary>
    private void ComeClose(CoLocationRun run, PassthroughPhase phase)
    {
        var (first, second) = (run.Headsets[0], run.Headsets[1]);
        var head = Head(first);
        var toCentre = Flat(Centre(run) - head);
        var spot = head + CloseDistance * toCentre;
        first.Driver.LookAt(spot);
        second.Driver.WalkTo(spot).LookAt(head);
        SampleWhileMoving(run, phase);
    }

    /// <summary>The third wearer stands behind the second as the first sees them, a little to the side; all face the first.</summary>
    private void StandBehindOneAnother(CoLocationRun run, PassthroughPhase phase)
    {
        var (first, second, third) = (run.Headsets[0], run.Headsets[1], run.Headsets[2]);
        var a = Head(first);
        var b = Head(second);
        var away = Flat(b - a);
        var side = new Vector3(away.Z, 0, -away.X);
        var spot = b + 1.0f * away + 0.3f * side;
        first.Driver.LookAt(b);
        second.Driver.LookAt(a);
        third.Driver.WalkTo(spot).LookAt(a);
        SampleWhileMoving(run, phase);
    }

    /// <summary>Measures while the scripted wearers move, and a little longer once they stand.</summary>
    private void SampleWhileMoving(CoLocationRun run, PassthroughPhase phase)
    {
        var limit = (int)(run.Settings.StepTimeoutSeconds / HeadsetFleet.FrameDuration);
        for (int frame = 0; frame < limit && !run.Headsets.All(h => h.Driver.IsIdle); frame += SampleEvery)
        {
            run.Lab.Fleet.Step(SampleEvery);
            Sample(run, phase, involving: null);
        }
        SampleFor(run, phase, frames: 30);
    }

    private void SampleFor(CoLocationRun run, PassthroughPhase phase, int frames, LabHeadset? involving = null)
    {
        for (int frame = 0; frame < frames; frame += SampleEvery)
        {
            run.Lab.Fleet.Step(SampleEvery);
            Sample(run, phase, involving);
        }
    }

    /// <summary>Every viewer's image, every other person in it; only pairs with <paramref name="involving"/> when given.</summary>
    private void Sample(CoLocationRun run, PassthroughPhase phase, LabHeadset? involving)
    {
        var headsets = run.Headsets;
        foreach (var viewer in headsets)
        {
            var (others, cutouts, counts) = MeasureView(_coverage, viewer, headsets);
            var manager = Manager(viewer);
            for (int i = 0; i < others.Count; i++)
            {
                if (involving is not null && viewer != involving && others[i] != involving) continue;
                var cutout = cutouts[i];
                var opacity = cutout?.meshRenderer?.Material.GetFloat(PassthroughProperties.Alpha) ?? 0f;
                if (cutout is { dots: true }) opacity = cutout.passthroughDots.Count > 0 ? cutout.passthroughDots[0].currentAlpha : 0f;
                phase.Pair(viewer.Name, others[i].Name).Add(counts[i].Visible, counts[i].Covered, SeenFrom(others[i], viewer), cutout, manager, opacity);
            }
        }
    }

    /// <summary>
    /// <paramref name="viewer"/>'s image measured for every other of <paramref name="headsets"/>: the others, the viewer's
    /// cut-out for each, and the pixels each owns in the image and how many of them that cut-out covers.
    /// </summary>
    internal static (List<LabHeadset> Others, List<AvatarPassthrough?> Cutouts, (int Visible, int Covered)[] Counts) MeasureView(
        SilhouetteCoverage coverage, LabHeadset viewer, IReadOnlyList<LabHeadset> headsets)
    {
        var others = headsets.Where(h => h != viewer).ToList();
        var cutouts = others.Select(other => CutoutFor(viewer, other)).ToList();
        return (others, cutouts, coverage.Measure(viewer.World, others.Select(h => h.World.Headset.Wearer).ToList(), cutouts));
    }

    /// <summary>The viewer's cut-out for the other's head pose, once the other's stream has brought its location tag.</summary>
    private static bool HasStreamedCutout(LabHeadset viewer, LabHeadset other) => CutoutFor(viewer, other)?.location is not null;

    /// <summary>The viewer's cut-out whose proxies stand for the other headset: they hang under "Player" and the other's actor number.</summary>
    private static AvatarPassthrough? CutoutFor(LabHeadset viewer, LabHeadset other)
    {
        var manager = Manager(viewer);
        if (manager is null) return null;
        var body = "Player" + other.World.Relay.LocalActorNumber;
        foreach (var cutout in manager.localPassthroughCutouts)
            if (cutout.IsAlive() && cutout.head.IsAlive() && cutout.head.Parent?.Name == body) return cutout;
        return null;
    }

    internal static CoLocatedPassthroughManager? Manager(LabHeadset headset) =>
        headset.World.World.Find(PassthroughSetup.ManagerName)?.GetComponent<CoLocatedPassthroughManager>();

    /// <summary>The angle between where the person faces and where the viewer stands, seen from above.</summary>
    private static float SeenFrom(LabHeadset person, LabHeadset viewer)
    {
        var head = person.World.Headset.Wearer.Head;
        var facing = Flat(Vector3.Transform(Vector3.UnitZ, head.Rotation));
        var toViewer = Flat(Head(viewer) - head.Position);
        return MathF.Acos(Math.Clamp(Vector3.Dot(facing, toViewer), -1f, 1f)) * 180f / MathF.PI;
    }

    private static Vector3 Head(LabHeadset headset) => headset.World.Headset.Wearer.Head.Position;

    private static Vector3 Centre(CoLocationRun run)
    {
        var (min, max) = run.Room.FloorExtent();
        var centre = (min + max) / 2;
        return new Vector3(centre.X, EyeHeight, centre.Y);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }
}
