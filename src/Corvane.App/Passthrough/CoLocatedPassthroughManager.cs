using System.Numerics;
using Corvane.Engine;

namespace Corvane.App.Passthrough;

/// <summary>
/// The co-located passthrough: knows the local user's tracked head and hands, keeps one cut-out per other
/// co-located user, measures the local user's momentum, holds the visualisation mode and the tuning values the
/// cut-outs and direction masks read, and shows the cut-outs once the shared session starts.
/// </summary>
public sealed class CoLocatedPassthroughManager : Behaviour
{
    /// <summary>Hidden by <see cref="SessionStart"/>.</summary>
    public GameObject? passthroughSphere;

    public Transform localHead = null!;
    public Transform localLeft = null!;
    public Transform localRight = null!;

    /// <summary>
    /// The local tracking space, whose origin is on the physical floor. Alignment puts the anchor, not the floor, at
    /// world height 0, so the cut-outs take the floor's height from here; none means the floor is at height 0.
    /// </summary>
    public Transform? trackingSpace;

    public Vector3 prevHeadPos;
    public Vector3 prevRightPos;
    public Vector3 prevLeftPos;
    public float localMomentum;

    public float distNear = 0.5f;
    public float distFar = 2.0f;
    public CoLocAvatarVisualization visualization = CoLocAvatarVisualization.MomentumPassthrough;

    /// <summary>Name of the template with an <see cref="AvatarPassthrough"/>, cloned once per co-local user.</summary>
    public string avatarPrefab = "";

    /// <summary>This headset's location tag: cut-outs show only users whose streamed tag is the same.</summary>
    public string location = "A";

    /// <summary>Name of the template with a <see cref="DirectionalPassthrough"/>, cloned once per co-local user.</summary>
    public string directionalPassthroughPrefab = "";

    public bool directional;
    public float centerAngle = 20f;
    public float wideAngle = 150f;
    public float nearDistance = 1.0f;
    public float farDistance = 1.5f;
    public float multiplier = 2.8f;
    public float feather = 0.3f;

    /// <summary>One entry per registered co-local user, in registration order; may hold destroyed entries.</summary>
    public List<AvatarPassthrough> localPassthroughCutouts = new();

    /// <summary>World height of the physical floor: the tracking space's origin, or 0 without one.</summary>
    public float FloorHeight => trackingSpace.IsAlive() ? trackingSpace.Position.Y : 0f;

    public static CoLocatedPassthroughManager? Instance => SingleInstance<CoLocatedPassthroughManager>.Value;

    protected override void OnCreate() => World.Singletons.Set(this);

    protected override void OnUpdate() => UpdateMomentum();

    public void UpdateMomentum() =>
        MomentumRule.Advance(ref localMomentum, ref prevHeadPos, ref prevRightPos, ref prevLeftPos,
            localHead.Position, localRight.Position, localLeft.Position, World.Time.DeltaTime);

    /// <summary>Creates the cut-out and the direction mask of one co-local user and returns the cut-out.</summary>
    public AvatarPassthrough AddCoLocalUser(Transform? head, Transform? left, Transform? right)
    {
        var clone = World.Templates.Instantiate(avatarPrefab);
        var cutout = clone.GetComponent<AvatarPassthrough>()
            ?? throw new InvalidOperationException($"The avatar template \"{avatarPrefab}\" has no AvatarPassthrough.");
        cutout.SetTrackedObjects(head, left, right, this);
        localPassthroughCutouts.Add(cutout);

        var mask = World.Templates.Instantiate(directionalPassthroughPrefab).GetComponent<DirectionalPassthrough>()
            ?? throw new InvalidOperationException($"The directional template \"{directionalPassthroughPrefab}\" has no DirectionalPassthrough.");
        mask.Init(head, left, right);
        return cutout;
    }

    /// <summary>Removes the cut-out whose head is <paramref name="head"/>; entries already destroyed are skipped and kept.</summary>
    public void RemoveCoLocalUser(Transform? head)
    {
        if (head is null) return;
        for (int i = 0; i < localPassthroughCutouts.Count; i++)
        {
            var cutout = localPassthroughCutouts[i];
            if (!cutout.IsAlive() || !cutout.CheckHead(head)) continue;
            Destroy(cutout.GameObject);
            localPassthroughCutouts.RemoveAt(i);
        }
    }

    /// <summary>The shared session has started: the full-view passthrough goes and every cut-out may show.</summary>
    public void SessionStart()
    {
        passthroughSphere?.SetActive(false);
        foreach (var cutout in localPassthroughCutouts) cutout.localized = true;
    }

    /// <summary>Always → distance → momentum → always; from <see cref="CoLocAvatarVisualization.None"/> to always.</summary>
    public void NextVisualization() => visualization = Next(visualization);

    public static CoLocAvatarVisualization Next(CoLocAvatarVisualization mode)
    {
        var next = (int)mode + 1;
        return next > (int)CoLocAvatarVisualization.MomentumPassthrough ? CoLocAvatarVisualization.AlwaysPassthrough : (CoLocAvatarVisualization)next;
    }
}
