using System.Numerics;
using Corvane.App.Scenes;
using Corvane.App.Volume;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Volume;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Input;
using Corvane.Platform.Xr.Interaction;
using static System.FormattableString;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// `corvane lab volume`: the volume scene shared in a room. The automatic flow aligns everybody but the last
/// headset; the second walks up to the head, grabs it and turns it, then narrows its visibility window; the third
/// takes it over the same way and switches it to maximum intensity projection; the last headset joins only then.
/// The report gives, after every step, who owns the volume; at the end, where each copy stands in the physical
/// room against the owner's, and the window and mode each headset shows. It fails when a copy is more than 1 mm
/// (plus twice the anchor noise) or 0.1° from the owner's, shows another window or mode, or the owner is not the
/// member who changed it last.
/// </summary>
public sealed class VolumeScenario : ICoLocationScenario
{
    public const double ToleranceMm = 1, ToleranceDegrees = 0.1;

    private const float StandingDistance = 0.5f;
    private const float TurnMetres = 0.05f;

    private static readonly (float Min, float Max) SecondWindow = (0.2f, 0.7f);

    public string Name => "volume";
    public string Description => "the volume scene shared in a room: headset 2 grabs, turns and windows the head, headset 3 takes it over and changes its mode, the last headset joins late";
    public int DefaultHeadsets => 4;
    public int MinimumHeadsets => 3;

    public async Task<CoLocationReport> RunAsync(CoLocationSettings settings)
    {
        await using var run = await CoLocationRun.StartAsync(settings, CorvaneScenes.Volume);
        var steps = new List<string>();
        LabHeadset? lastChanger = null;
        bool done = Align(run, settings.Headsets - 1, steps) && ShareAround(run, steps, out lastChanger) && JoinLate(run, settings, steps);

        run.Settle(1.0);
        var report = CoLocationReport.Measure(Name, run, sessionPromised: true);
        foreach (var step in steps) report.AddFinding(step);
        if (!done || lastChanger is null)
        {
            report.AddCheck("the volume went round every step", false);
            return report;
        }
        AddAgreement(report, run, settings, lastChanger);
        return report;
    }

    /// <summary>Boots and aligns the first <paramref name="count"/> headsets, each showing the volume.</summary>
    private static bool Align(CoLocationRun run, int count, List<string> steps)
    {
        var master = run.Boot("volume-1", "host", 0);
        if (!run.CreateRoom(master) || !run.WaitFor($"{master.Name} to align", () => master.AlignedAnchor is not null)) return false;
        for (var i = 1; i < count; i++)
        {
            var member = run.Boot($"volume-{i + 1}", i == 1 ? "turner" : i == 2 ? "taker" : "member", i);
            if (!JoinAndShow(run, member)) return false;
        }
        steps.Add(OwnerLine(run, "once everybody present shows it"));
        return true;
    }

    private static bool JoinAndShow(CoLocationRun run, LabHeadset member) =>
        run.JoinRoom(member, run.Headsets[0].World.Relay.CurrentRoom!.Name)
        && run.WaitFor($"{member.Name} to align and start its session", () => member.AlignedAnchor is not null && member.SessionStarted)
        && run.WaitFor($"{member.Name} to show the volume", () => Volume(member) is not null);

    private static bool ShareAround(CoLocationRun run, List<string> steps, out LabHeadset? lastChanger)
    {
        lastChanger = null;
        var (turner, taker) = (run.Headsets[1], run.Headsets[2]);
        if (!run.WaitFor("every copy to stand where the host's does", () => Agreeing(run, run.Headsets[0]))) return false;

        if (!GrabAndTurn(run, turner, steps)) return false;
        turner.Do(() => Slider(turner).SetValues(SecondWindow.Min, SecondWindow.Max));
        if (!run.WaitFor($"every headset to show {turner.Name}'s window", () => run.Headsets.All(h => Volume(h)?.VisibilityWindow == SecondWindow))) return false;
        steps.Add(OwnerLine(run, $"after {turner.Name} windowed it to {Window(SecondWindow)}"));

        if (!GrabAndTurn(run, taker, steps)) return false;
        taker.Do(() => Dropdown(taker).Value = (int)VolumeRenderMode.MaximumIntensityProjection);
        if (!run.WaitFor($"every headset to show {taker.Name}'s mode",
                () => run.Headsets.All(h => Volume(h)?.RenderMode == VolumeRenderMode.MaximumIntensityProjection))) return false;
        steps.Add(OwnerLine(run, $"after {taker.Name} chose maximum intensity projection"));
        lastChanger = taker;
        return true;
    }

    /// <summary>
    /// The wearer steps up to the head as its own copy shows it, reaches into it, closes the hand, moves it sideways
    /// (which turns the head about the vertical) and lets go; then waits until every headset names it the owner and
    /// every copy has come to its pose.
    /// </summary>
    private static bool GrabAndTurn(CoLocationRun run, LabHeadset headset, List<string> steps)
    {
        var at = RoomPose(headset).Position;
        var (stand, away) = headset.StandingSpotNear(at, StandingDistance);
        var across = Vector3.Cross(Vector3.UnitY, away);
        headset.Driver
            .WalkTo(stand)
            .LookAt(at)
            .MoveHandTo(Hand.Right, at, 0.3f)
            .WaitFrames(2)
            .Hold(RawButton.RightHandTrigger)
            .WaitUntil(() => Grabbable(headset).SelectingPointsCount > 0)
            .MoveHandTo(Hand.Right, at + across * TurnMetres, 0.5f)
            .WaitFrames(2)
            .Release(RawButton.RightHandTrigger);
        if (!run.WaitFor($"{headset.Name} to grab the volume", () => Grabbable(headset).SelectingPointsCount > 0)) return false;
        var before = RoomPose(headset).Rotation;
        if (!run.WaitFor($"{headset.Name} to turn it and let go", () => headset.Driver.IsIdle && Grabbable(headset).SelectingPointsCount == 0)) return false;
        float turned = Degrees(before, RoomPose(headset).Rotation);
        if (!run.WaitFor($"every headset to see {headset.Name} own the volume", () => run.Headsets.All(h => Shared(h).IsOwner == (h == headset)))) return false;
        if (!run.WaitFor($"every copy to come to {headset.Name}'s pose", () => Agreeing(run, headset)))
        {
            foreach (var h in run.Headsets)
                steps.Add(Invariant($"  {h.Name}: {Vector3.Distance(Root(h).Position, Root(headset).Position) * 1000:0.0000} mm and {Degrees(Root(h).Rotation, Root(headset).Rotation):0.0000} degrees from it in the world frame; owner: {(Shared(h).IsOwner ? "yes" : "no")}"));
            return false;
        }
        steps.Add(OwnerLine(run, Invariant($"after {headset.Name} grabbed it and turned it {turned:0.0} degrees")));
        return true;
    }

    private static bool JoinLate(CoLocationRun run, CoLocationSettings settings, List<string> steps)
    {
        var late = run.Boot($"volume-{settings.Headsets}", "late joiner", settings.Headsets - 1);
        if (!JoinAndShow(run, late)) return false;
        var owner = run.Headsets.First(h => Shared(h).IsOwner);
        run.WaitFor($"{late.Name} to be given the current state", () => Agreeing(run, owner) && SameControls(owner, late));
        steps.Add(OwnerLine(run, $"after {late.Name} joined"));
        return true;
    }

    private static void AddAgreement(CoLocationReport report, CoLocationRun run, CoLocationSettings settings, LabHeadset lastChanger)
    {
        var owner = run.Headsets.FirstOrDefault(h => Shared(h).IsOwner) ?? lastChanger;
        var reference = RoomPose(owner);
        double toleranceMm = ToleranceMm + 2 * settings.AnchorNoiseMm;
        double worstMm = 0, worstDegrees = 0;
        report.AddFinding("each copy of the volume in the physical room, and what it shows:");
        foreach (var headset in run.Headsets)
        {
            var pose = RoomPose(headset);
            double mm = Vector3.Distance(pose.Position, reference.Position) * 1000.0, degrees = Degrees(pose.Rotation, reference.Rotation);
            (worstMm, worstDegrees) = (Math.Max(worstMm, mm), Math.Max(worstDegrees, degrees));
            var volume = Volume(headset);
            report.AddFinding(Invariant(
                $"  {headset.Name}: ({pose.Position.X:0.0000}, {pose.Position.Y:0.0000}, {pose.Position.Z:0.0000}) m, {mm:0.000} mm and {degrees:0.000} degrees from {owner.Name}'s; window {Window(volume?.VisibilityWindow)}, {volume?.RenderMode.ToString() ?? "no volume"}"));
        }
        report.AddCheck(Invariant($"every copy stands within {toleranceMm:0.#} mm of {owner.Name}'s (worst {worstMm:0.000} mm)"), worstMm <= toleranceMm);
        report.AddCheck(Invariant($"every copy is turned within {ToleranceDegrees} degrees of {owner.Name}'s (worst {worstDegrees:0.000} degrees)"), worstDegrees <= ToleranceDegrees);
        report.AddCheck($"every headset shows {owner.Name}'s window and mode", run.Headsets.All(h => SameControls(owner, h)));
        report.AddCheck($"{lastChanger.Name}, who changed it last, owns it on every headset", run.Headsets.All(h => Shared(h).IsOwner == (h == lastChanger)));
    }

    /// <summary>
    /// Whether every copy has been given <paramref name="owner"/>'s pose: within a tenth of a millimetre and a hundredth
    /// of a degree of it in the shared world frame. What each copy makes of it in the room is measured at the end.
    /// </summary>
    private static bool Agreeing(CoLocationRun run, LabHeadset owner)
    {
        var reference = Root(owner);
        return run.Headsets.All(h => Root(h) is var root
            && Vector3.Distance(root.Position, reference.Position) < 1e-4f && Degrees(root.Rotation, reference.Rotation) < 0.01f);
    }

    private static bool SameControls(LabHeadset a, LabHeadset b) =>
        Volume(a) is { } x && Volume(b) is { } y && x.VisibilityWindow == y.VisibilityWindow && x.RenderMode == y.RenderMode;

    private static string OwnerLine(CoLocationRun run, string when)
    {
        var owner = run.Headsets.Where(h => Shared(h).IsOwner).Select(h => h.Name).DefaultIfEmpty("nobody");
        return $"owner {when}: {string.Join(", ", owner)}";
    }

    /// <summary>The headset's copy of the volume's root, converted through its tracking into the physical room.</summary>
    private static Pose RoomPose(LabHeadset headset)
    {
        var root = Root(headset);
        return headset.World.Headset.WorldToPhysical.Compose(new Pose(root.Position, root.Rotation));
    }

    private static Transform Root(LabHeadset headset) => headset.World.World.Find(VolumeScene.RootName)!.Transform;

    private static SharedVolume Shared(LabHeadset headset) => Root(headset).GameObject.GetComponent<SharedVolume>()!;

    private static Grabbable Grabbable(LabHeadset headset) => Root(headset).GameObject.GetComponent<Grabbable>()!;

    private static IVolumeRenderedObject? Volume(LabHeadset headset) =>
        headset.World.World.Find(VolumeScene.ControllerName)?.GetComponent<InteractableVolumeRender>()?.volumeRenderedObject;

    private static RangeSlider Slider(LabHeadset headset) => headset.World.World.Find("MinMaxSlider")!.GetComponent<RangeSlider>()!;

    private static Dropdown Dropdown(LabHeadset headset) => headset.World.World.Find("Dropdown_RenderMode")!.GetComponent<Dropdown>()!;

    private static float Degrees(Quaternion a, Quaternion b) => Rotations.Angle(a, b);

    private static string Window((float Min, float Max)? window) =>
        window is { } w ? Invariant($"{w.Min:0.##} to {w.Max:0.##}") : "none";
}
