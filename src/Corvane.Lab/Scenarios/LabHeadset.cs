using System.Numerics;
using Corvane.App.Anchors;
using Corvane.App.App;
using Corvane.App.Scenes;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Headset.Drivers;
using Corvane.Hosting;
using Corvane.Platform.Anchors;

namespace Corvane.Lab.Scenarios;

/// <summary>One headset of a co-location run: its world, what it does in the flow, and its application's components.</summary>
public sealed class LabHeadset(HeadsetWorld world, string role, ScriptedDriver driver)
{
    public HeadsetWorld World { get; } = world;

    /// <summary>What this headset does in the flow ("host", "member", "newcomer", …), for the report.</summary>
    public string Role { get; } = role;

    /// <summary>The wearer's scripted input.</summary>
    public ScriptedDriver Driver { get; } = driver;

    public string Name => World.Name;

    public SampleController? Controller => Find<SampleController>(CoLocationScene.ControllerName);

    public RelayAnchorManager? Manager => Find<RelayAnchorManager>(CoLocationScene.SessionManagerName);

    public AlignPlayer? Alignment => Find<AlignPlayer>(CoLocationScene.AlignmentName);

    public SharedAnchorLoader? Loader => Controller?.GameObject.GetComponent<SharedAnchorLoader>();

    public bool InRoom => World.Relay.InRoom;

    public bool SessionStarted => Manager?.IsSessionStarted == true;

    /// <summary>True while the rig is between an alignment's reset and its move to the anchor.</summary>
    public bool IsAligning => Alignment?.IsAligning == true;

    /// <summary>The anchor this headset's rig was aligned to last, of either kind, or none.</summary>
    public SpatialAnchor? AlignedAnchor
    {
        get
        {
            var alignment = Alignment;
            var shared = alignment?.CurrentAlignmentAnchor;
            if (shared.IsAlive()) return shared.GameObject.GetComponent<SpatialAnchor>();
            var cached = alignment?.CurrentCachedAlignmentAnchor;
            return cached.IsAlive() ? cached.GameObject.GetComponent<SpatialAnchor>() : null;
        }
    }

    /// <summary>
    /// The anchor objects of the given kind in this headset's scene whose anchors have been created and localised:
    /// only then does an anchor's panel stand where it stays, so a press aimed at it finds its button.
    /// </summary>
    public List<T> LocalizedAnchors<T>() where T : Behaviour
    {
        var found = new List<T>();
        foreach (var root in World.World.RootObjects)
            if (root.GetComponent<T>() is { } component && root.GetComponent<SpatialAnchor>() is { Created: true, Localized: true })
                found.Add(component);
        return found;
    }

    /// <summary>How many of this headset's log lines contain the text.</summary>
    public int CountLog(string text)
    {
        var count = 0;
        foreach (var entry in World.World.Log.Entries)
            if (entry.Message.Contains(text, StringComparison.Ordinal)) count++;
        return count;
    }

    /// <summary>Errors the engine caught and logged with their exception: a hook, a routine or a callback that threw.</summary>
    public int CaughtExceptions()
    {
        var count = 0;
        foreach (var entry in World.World.Log.Entries)
            if (entry.Level == LogLevel.Error && entry.Message.Contains("Exception", StringComparison.Ordinal)) count++;
        return count;
    }

    /// <summary>Runs an action with this headset's world current, as the engine does for its own calls.</summary>
    public void Do(Action action)
    {
        using var current = World.World.MakeCurrent();
        action();
    }

    /// <summary>
    /// Where the wearer stands to reach <paramref name="at"/> (in the physical room): <paramref name="distance"/> from
    /// it on the side the wearer already stands, at standing eye height, and the horizontal direction from it to there.
    /// </summary>
    public (Vector3 Spot, Vector3 Away) StandingSpotNear(Vector3 at, float distance)
    {
        var offset = (World.Headset.Wearer.Head.Position - at) with { Y = 0 };
        var away = offset.Length() > 0.05f ? Vector3.Normalize(offset) : Vector3.UnitZ;
        return ((at + away * distance) with { Y = Corvane.Headset.Physical.Wearer.StandingEyeHeight }, away);
    }

    private T? Find<T>(string objectName) where T : Component =>
        World.World.Find(objectName)?.GetComponent<T>();
}
