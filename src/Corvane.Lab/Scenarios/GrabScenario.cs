using System.Globalization;
using System.Numerics;
using Corvane.App.App;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Multiplayer;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Input;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// `corvane lab grab`: a networked cube handed around. The automatic flow aligns everybody; the first headset
/// spawns a cube with its control panel's button; the second grabs it (taking ownership), carries it and throws
/// it; then grabs it again, and the third takes it out of the second's hand and throws it. After every step the
/// report gives the cube's owner as each headset sees it; at the end the ownership lines of the logs and where
/// each headset's copy came to rest in the physical room. It fails when the copies disagree by more than 1 cm
/// (plus twice the anchor noise), the cube lies neither on the floor nor on a generated slab or box, a throw did not
/// carry it, or the owner is not the member who grabbed last.
/// </summary>
public sealed class GrabScenario : ICoLocationScenario
{
    /// <summary>How far the copies may disagree without anchor noise, in millimetres.</summary>
    public const double RestToleranceMm = 10;

    /// <summary>A throw must carry the cube at least this far from where it was let go.</summary>
    private const float MinimumThrowMetres = 0.3f;

    private const float ThrowSpeed = 2f;
    private const float ThrowSeconds = 0.25f;
    private const float StandingDistance = 0.45f;

    private static readonly string[] OwnershipLines =
        ["Grabbable object grabbed", "Grabbable object ungrabbed", "TransferOwnershipToLocalPlayer:"];

    public string Name => "grab";
    public string Description => "networked cube: headset 1 spawns it from its panel, headset 2 grabs, carries and throws it, headset 3 takes it from headset 2's hand and throws it";
    public int DefaultHeadsets => 3;
    public int MinimumHeadsets => 3;

    public async Task<CoLocationReport> RunAsync(CoLocationSettings settings)
    {
        await using var run = await CoLocationRun.StartAsync(settings, CorvaneScenes.AutomaticCoLocation);
        var steps = new List<string>();
        var outcome = AlignEverybody(run, settings) && HandTheCubeAround(run, steps, out var result) ? result : null;

        run.Settle(0.5);
        var report = CoLocationReport.Measure(Name, run, sessionPromised: true);
        foreach (var step in steps) report.AddFinding(step);
        if (outcome is null)
        {
            report.AddCheck("the cube went round every step", false);
            return report;
        }
        AddOwnershipLines(report, run);
        AddRestingPlaces(report, run, settings, outcome);
        return report;
    }

    private static bool AlignEverybody(CoLocationRun run, CoLocationSettings settings)
    {
        var master = run.Boot("grab-1", "spawner", 0);
        if (!run.CreateRoom(master) || !run.WaitFor($"{master.Name} to align", () => master.AlignedAnchor is not null)) return false;
        var room = master.World.Relay.CurrentRoom!.Name;
        for (var i = 1; i < settings.Headsets; i++)
        {
            var member = run.Boot($"grab-{i + 1}", i == 1 ? "thrower" : i == 2 ? "taker" : "member", i);
            if (!run.JoinRoom(member, room) ||
                !run.WaitFor($"{member.Name} to align and start its session", () => member.AlignedAnchor is not null && member.SessionStarted))
                return false;
        }
        run.Settle(0.5);
        return true;
    }

    private sealed record Outcome(LabHeadset LastGrabber, float FirstThrowMetres, float SecondThrowMetres);

    private static bool HandTheCubeAround(CoLocationRun run, List<string> steps, out Outcome? outcome)
    {
        outcome = null;
        var (spawner, thrower, taker) = (run.Headsets[0], run.Headsets[1], run.Headsets[2]);

        var spawnButton = ButtonOf(spawner, ControlPanelScene.SpawnCubeButtonName);
        var pressed = spawner.CountLog("OnSpawnCubeButtonPressed");
        PanelPress.Queue(spawner, spawnButton);
        if (!run.WaitFor($"{spawner.Name} to press Spawn cube", () => spawner.CountLog("OnSpawnCubeButtonPressed") > pressed) ||
            !run.WaitFor("every headset to have the cube", () => run.Headsets.All(h => Cube(h) is not null)) ||
            !SettleCube(run, spawner)) return false;
        steps.Add(OwnerLine(run, $"after {spawner.Name} spawned it"));

        if (!Grab(run, thrower, steps)) return false;
        var from = CarryAndThrow(run, thrower);
        if (from is null || !SettleCube(run, thrower)) return false;
        var firstThrow = Horizontal(RoomPosition(thrower) - from.Value);
        steps.Add(OwnerLine(run, $"after {thrower.Name} threw it {Metres(firstThrow)} m"));

        if (!Grab(run, thrower, steps)) return false;
        Lift(run, thrower);
        // The taker reaches for the cube where its own copy shows it, which follows the thrower's hand by the stream.
        if (!run.WaitFor($"{taker.Name}'s copy of the cube to follow {thrower.Name}'s hand",
                () => Cube(taker) is { } copy && Cube(thrower) is { } held && Vector3.Distance(copy.Transform.Position, held.Transform.Position) < 0.005f))
            return false;
        // The thrower holds the cube still where the taker reaches for it, then lets go once the taker has it.
        thrower.Driver
            .WaitUntil(() => Grabbable(taker)?.SelectingPointsCount > 0)
            .Release(RawButton.RightHandTrigger);
        if (!Grab(run, taker, steps)) return false;
        if (!run.WaitFor($"{thrower.Name} to let go", () => Grabbable(thrower)?.SelectingPointsCount == 0)) return false;
        steps.Add(OwnerLine(run, $"after {thrower.Name} let go"));
        var secondFrom = CarryAndThrow(run, taker);
        if (secondFrom is null || !SettleCube(run, taker)) return false;
        var secondThrow = Horizontal(RoomPosition(taker) - secondFrom.Value);
        steps.Add(OwnerLine(run, $"after {taker.Name} threw it {Metres(secondThrow)} m"));

        outcome = new Outcome(taker, firstThrow, secondThrow);
        return true;
    }

    /// <summary>The wearer steps up to the cube as its own copy shows it, reaches for it and closes the hand, then waits until every copy names it the owner.</summary>
    private static bool Grab(CoLocationRun run, LabHeadset headset, List<string> steps)
    {
        var at = RoomPosition(headset);
        var (stand, _) = headset.StandingSpotNear(at, StandingDistance);
        headset.Driver
            .WalkTo(stand)
            .LookAt(at)
            .MoveHandTo(Hand.Right, at, 0.3f)
            .WaitFrames(2)
            .Hold(RawButton.RightHandTrigger)
            .WaitFrames(2);
        if (!run.WaitFor($"{headset.Name} to grab the cube", () => Grabbable(headset)?.SelectingPointsCount > 0)) return false;
        var actor = headset.World.Relay.LocalActorNumber;
        var owned = run.WaitFor($"every headset to see {headset.Name} own the cube", () => run.Headsets.All(h => View(h)?.OwnerActorNumber == actor));
        steps.Add(OwnerLine(run, $"after {headset.Name} grabbed it"));
        return owned;
    }

    /// <summary>Raises the held cube to chest height in front of the wearer.</summary>
    private static Vector3 Lift(CoLocationRun run, LabHeadset headset)
    {
        var head = headset.World.Headset.Wearer.Head;
        var carried = head.TransformPoint(new Vector3(0f, -0.5f, 0.4f));
        headset.Driver.MoveHandTo(Hand.Right, carried, 1f);
        run.WaitFor($"{headset.Name} to carry the cube", () => headset.Driver.IsIdle);
        return carried;
    }

    /// <summary>
    /// Carries the cube up and throws it towards the room's centre: the hand swings at the throwing speed and
    /// opens while still moving, as a hand lets go in a throw. Gives where the cube was let go, in the room.
    /// </summary>
    private static Vector3? CarryAndThrow(CoLocationRun run, LabHeadset headset)
    {
        var carried = Lift(run, headset);
        var (min, max) = run.Room.FloorExtent();
        var centre = new Vector3((min.X + max.X) / 2, carried.Y, (min.Y + max.Y) / 2);
        var toCentre = (centre - carried) with { Y = 0 };
        var direction = toCentre.LengthSquared() > 1e-4f ? Vector3.Normalize(toCentre) : Vector3.UnitZ;
        var swingEnd = carried + direction * ThrowSpeed * ThrowSeconds;
        headset.Driver
            .MoveHandTo(Hand.Right, swingEnd, ThrowSeconds)
            .Do(h =>
            {
                var lastStep = direction * ThrowSpeed * h.World.Time.DeltaTime;
                h.Wearer.SetHand(Hand.Right, h.Wearer.RightHand with { Position = h.Wearer.RightHand.Position + lastStep });
                h.Controllers.Right.SetButton(RawButton.RightHandTrigger, false);
            });
        return run.WaitFor($"{headset.Name} to throw the cube", () => Grabbable(headset)?.SelectingPointsCount == 0)
            ? swingEnd
            : null;
    }

    /// <summary>
    /// Waits until the owner's copy rests and every other copy has been given its last pose. The owner streams the
    /// pose in its world frame, which every aligned headset shares, so a copy that has it stands at the same world
    /// position; what each copy makes of it in the room is measured at the end.
    /// </summary>
    private static bool SettleCube(CoLocationRun run, LabHeadset owner)
    {
        if (!run.WaitFor("the cube to come to rest", () => Cube(owner)?.GetComponent<PhysicsBody>() is { IsResting: true })) return false;
        var rest = Cube(owner)!.Transform.Position;
        run.WaitFor("every copy of the cube to take the owner's resting pose",
            () => run.Headsets.All(h => Cube(h) is { } copy && Vector3.Distance(copy.Transform.Position, rest) < 1e-4f));
        return true;
    }

    private static void AddOwnershipLines(CoLocationReport report, CoLocationRun run)
    {
        report.AddFinding("ownership lines:");
        foreach (var headset in run.Headsets)
            foreach (var entry in headset.World.World.Log.Entries)
                if (OwnershipLines.Any(line => entry.Message.Contains(line, StringComparison.Ordinal)))
                    report.AddFinding($"  {headset.Name}: {entry.Message}");
    }

    private static void AddRestingPlaces(CoLocationReport report, CoLocationRun run, CoLocationSettings settings, Outcome outcome)
    {
        var owner = outcome.LastGrabber;
        var reference = RoomPosition(owner);
        var toleranceMm = RestToleranceMm + 2 * settings.AnchorNoiseMm;
        var worst = 0.0;
        report.AddFinding("where each copy of the cube came to rest, in the physical room:");
        foreach (var headset in run.Headsets)
        {
            var place = RoomPosition(headset);
            var offMm = Vector3.Distance(place, reference) * 1000.0;
            worst = Math.Max(worst, offMm);
            report.AddFinding(Invariant($"  {headset.Name}: ({place.X:0.000}, {place.Y:0.000}, {place.Z:0.000}) m, {offMm:0.0} mm from {owner.Name}'s copy"));
        }
        report.AddCheck(Invariant($"every copy rests within {toleranceMm:0.#} mm of {owner.Name}'s (worst {worst:0.0} mm)"), worst <= toleranceMm);
        var bottom = reference.Y - NetworkedTemplates.CubeSize / 2;
        var surface = SurfaceUnder(owner, reference);
        report.AddCheck(surface is { } found
                ? Invariant($"the cube lies on {found.What} ({found.Height:0.000} m above the floor, the cube's bottom at {bottom:0.000} m)")
                : Invariant($"the cube lies on a surface (its bottom at {bottom:0.000} m above the floor, on nothing the headset knows)"),
            surface is not null);
        report.AddCheck(Invariant($"both throws carried the cube at least {MinimumThrowMetres} m ({Metres(outcome.FirstThrowMetres)} m, {Metres(outcome.SecondThrowMetres)} m)"),
            outcome.FirstThrowMetres >= MinimumThrowMetres && outcome.SecondThrowMetres >= MinimumThrowMetres);
        var actor = owner.World.Relay.LocalActorNumber;
        report.AddCheck($"every headset sees {owner.Name}, who grabbed last, own the cube", run.Headsets.All(h => View(h)?.OwnerActorNumber == actor));
    }

    /// <summary>
    /// What the cube at <paramref name="roomPosition"/> lies on, as the owner's application knows the room: the
    /// floor of its scene model, or the top of a generated slab or box under it. Null when its bottom is not within
    /// a centimetre of any of them: it fell through or floats.
    /// </summary>
    private static (string What, float Height)? SurfaceUnder(LabHeadset owner, Vector3 roomPosition)
    {
        const float Touching = 0.01f;
        var bottom = roomPosition.Y - NetworkedTemplates.CubeSize / 2;
        if (MathF.Abs(bottom) <= Touching) return ("the floor", 0f);
        var worldToRoom = owner.World.Headset.WorldToPhysical;
        foreach (var box in owner.World.World.RootObjects.SelectMany(o => o.GetComponentsInChildren<BoxCollider>()))
        {
            var corners = Corners(box).Select(worldToRoom.TransformPoint).ToList();
            var top = corners.Max(c => c.Y);
            bool under = roomPosition.X >= corners.Min(c => c.X) && roomPosition.X <= corners.Max(c => c.X)
                && roomPosition.Z >= corners.Min(c => c.Z) && roomPosition.Z <= corners.Max(c => c.Z);
            if (under && MathF.Abs(bottom - top) <= Touching) return ($"the top of {box.Name}", top);
        }
        return null;
    }

    private static IEnumerable<Vector3> Corners(BoxCollider box)
    {
        for (int i = 0; i < 8; i++)
        {
            var corner = box.Center + box.Size * new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            yield return box.Transform.TransformPoint(corner);
        }
    }

    private static string OwnerLine(CoLocationRun run, string when)
    {
        var seen = run.Headsets.Select(h => $"{h.Name} sees {NameOfActor(run, View(h)?.OwnerActorNumber ?? 0)}");
        return $"owner {when}: {string.Join(", ", seen)}";
    }

    private static string NameOfActor(CoLocationRun run, int actor) =>
        run.Headsets.FirstOrDefault(h => h.World.Relay.LocalActorNumber == actor)?.Name ?? $"actor {actor}";

    private static GameObject? Cube(LabHeadset headset) => headset.World.World.Find(NetworkedTemplates.CubeTemplate);

    private static Grabbable? Grabbable(LabHeadset headset) => Cube(headset)?.GetComponent<Grabbable>();

    private static NetworkView? View(LabHeadset headset) => Cube(headset)?.GetComponent<NetworkView>();

    /// <summary>The headset's copy of the cube, converted through its tracking into the physical room.</summary>
    private static Vector3 RoomPosition(LabHeadset headset) =>
        headset.World.Headset.WorldToPhysical.TransformPoint(Cube(headset)!.Transform.Position);

    private static Button ButtonOf(LabHeadset headset, string name) =>
        headset.World.World.Find(ControlPanelScene.PanelName)?.Transform.FindChild(name)?.GameObject.GetComponent<Button>()
        ?? throw new InvalidOperationException($"{headset.Name} has no control panel button {name}.");

    private static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static string Metres(float value) => value.ToString("0.00", CultureInfo.InvariantCulture);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
