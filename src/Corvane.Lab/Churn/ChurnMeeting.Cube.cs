using System.Numerics;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Platform.Multiplayer;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.Lab.Churn;

/// <summary>The cube contest: one member spawns a cube, two others grab it in the frame in which the spawner leaves.</summary>
internal sealed partial class ChurnMeeting
{
    /// <summary>The pointer the contest's grabs come from (a hand of the grabbing headset).</summary>
    private const int GrabbingHand = 1;

    private bool ContestACube()
    {
        var aligned = Present().Where(m => m.IsMeasurable).OrderBy(_ => _random.Next()).ToList();
        var (spawner, first, second) = (aligned[0], aligned[1], aligned[2]);
        GameObject? spawned = null;
        spawner.Headset!.Do(() => spawned = spawner.Headset.World.Relay.Instantiate(NetworkedTemplates.CubeTemplate,
            new Vector3(0, 1.2f, 0.5f), Quaternion.Identity));
        var viewId = spawned?.GetComponent<NetworkView>()?.ViewId ?? 0;
        _tally.Events.Add(Stamp($"{spawner.Profile} spawns a cube (view {viewId})"));
        StepUntil(() => Copies(first, viewId) == 1 && Copies(second, viewId) == 1, _settings.StepTimeoutSeconds);
        if (Copies(first, viewId) != 1 || Copies(second, viewId) != 1)
        {
            _tally.Failures.Add($"the cube of {spawner.Profile} did not reach {first.Profile} and {second.Profile}");
            return true;
        }

        Grab(first, viewId, PointerEventType.Select);
        Grab(second, viewId, PointerEventType.Select);
        Leave(spawner, $"leaves while {first.Profile} and {second.Profile} grab its cube");
        StepUntil(() => false, 3);

        foreach (var member in Present().Where(m => m.InRoom))
        {
            var copies = Copies(member, viewId);
            if (copies == 0) _tally.CubesLost.Add($"{member.Profile} lost the cube");
            if (copies > 1) _tally.CubesDuplicated.Add($"{member.Profile} has {copies} copies of the cube");
        }
        var owners = Present().Where(m => m.InRoom && Copies(m, viewId) == 1).Select(m => OwnerOf(m, viewId)).Distinct().ToList();
        _tally.Events.Add(Stamp($"the cube's owner as every member sees it: {string.Join(", ", owners)}"));
        if (owners.Count != 1) _tally.Failures.Add($"the members disagree on the cube's owner ({string.Join(", ", owners)})");
        foreach (var grabber in new[] { first, second }.Where(m => m.IsPresent)) Grab(grabber, viewId, PointerEventType.Unselect);
        return true;
    }

    private static void Grab(ChurnMember member, int viewId, PointerEventType type)
    {
        var headset = member.Headset!;
        headset.Do(() =>
        {
            if (Cube(member, viewId)?.GetComponent<Grabbable>() is not { } grabbable) return;
            var pose = new Pose(grabbable.Transform.Position, grabbable.Transform.Rotation);
            grabbable.ProcessPointerEvent(new PointerEvent(GrabbingHand, type, pose));
        });
    }

    private static int OwnerOf(ChurnMember member, int viewId) => Cube(member, viewId)?.GetComponent<NetworkView>()?.OwnerActorNumber ?? -1;

    private static GameObject? Cube(ChurnMember member, int viewId) =>
        member.Headset?.World.World.RootObjects.FirstOrDefault(o => o.GetComponent<NetworkView>()?.ViewId == viewId);

    private static int Copies(ChurnMember member, int viewId) =>
        member.Headset?.World.World.RootObjects.Count(o => o.GetComponent<NetworkView>()?.ViewId == viewId) ?? 0;
}
