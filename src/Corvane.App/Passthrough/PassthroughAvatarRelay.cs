using System.Numerics;
using Corvane.Engine;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.Passthrough;

/// <summary>
/// Every user's networked head-pose object. On its owner's headset it streams the owner's head and hands and
/// location tag; on every other headset it builds proxies ("Player&lt;actor&gt;" with head, right and left),
/// moves them with what arrives and registers them with the manager as a co-local user.
/// </summary>
public sealed class PassthroughAvatarRelay : Behaviour, IStreamObserver
{
    /// <summary>Items of one stream update: three poses (position, Euler angles) and the location tag.</summary>
    public const int StreamItemCount = 7;

    public string? headPrefab;
    public string? leftPrefab;
    public string? rightPrefab;

    public Transform? head;
    public Transform? right;
    public Transform? left;
    public Transform? body;
    public NetworkView? relayView;
    public AvatarPassthrough? passthrough;

    /// <summary>On a receiving headset: an update of the owner's poses has been applied to the proxies.</summary>
    public bool HasReceivedPose { get; private set; }

    private readonly Vector3[] _received = new Vector3[StreamItemCount - 1];
    private bool _refusalLogged;

    // Looked up when first needed: the owner's stream may be written before the first run.
    private readonly Collaborator<CoLocatedPassthroughManager> _manager;

    /// <summary>The manager the proxies were registered with at the first run.</summary>
    private CoLocatedPassthroughManager? _registeredWith;

    public PassthroughAvatarRelay() => _manager = new(this);

    private CoLocatedPassthroughManager Manager =>
        _manager.Value ?? throw new InvalidOperationException("The scene has no CoLocatedPassthroughManager.");

    protected override void OnStart()
    {
        relayView = GetComponent<NetworkView>();
        if (relayView is null || !relayView.IsMine)
        {
            body = World.CreateObject("Player" + (relayView?.CreatorActorNumber ?? 0)).Transform;
            head = Proxy(headPrefab, "head");
            right = Proxy(rightPrefab, "right");
            left = Proxy(leftPrefab, "left");
            head.SetParent(body, worldPositionStays: true);
            right.SetParent(body, worldPositionStays: true);
            left.SetParent(body, worldPositionStays: true);
        }
        // The remote right hand goes in as "left" and the left hand as "right": the cut-out's geometry is given for this order.
        _registeredWith = Manager;
        passthrough = _registeredWith.AddCoLocalUser(head, right, left);
        passthrough.IsMine = relayView?.IsMine ?? false;
    }

    protected override void OnDisable()
    {
        if (_registeredWith.IsAlive()) _registeredWith.RemoveCoLocalUser(head);
        if (body.IsAlive()) Destroy(body.GameObject);
    }

    public void OnStreamUpdate(StateStream stream)
    {
        if (stream.IsWriting) Write(stream);
        else Read(stream);
    }

    private void Write(StateStream stream)
    {
        var manager = Manager;
        stream.Write(manager.localHead.Position);
        stream.Write(manager.localHead.EulerAngles);
        stream.Write(manager.localLeft.Position);
        stream.Write(manager.localLeft.EulerAngles);
        stream.Write(manager.localRight.Position);
        stream.Write(manager.localRight.EulerAngles);
        stream.Write(manager.location);
    }

    /// <summary>
    /// Reads the whole update before applying any of it: an update with items of the wrong type or count (another
    /// build, a faulty peer) is refused whole with a log line, never half applied.
    /// </summary>
    private void Read(StateStream stream)
    {
        for (int i = 0; i < _received.Length; i++)
        {
            if (stream.ReadNext() is Vector3 value && float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z))
                _received[i] = value;
            else
            {
                Refuse($"item {i + 1} is not a finite vector");
                return;
            }
        }
        var tag = stream.ReadNext();
        if (tag is not (null or string))
        {
            Refuse("item 7 is not a location tag");
            return;
        }
        if (stream.ReadNext() is not null)
        {
            Refuse($"it holds more than {StreamItemCount} items");
            return;
        }
        Apply(head, _received[0], _received[1]);
        Apply(left, _received[2], _received[3]);
        Apply(right, _received[4], _received[5]);
        HasReceivedPose = true;
        if (passthrough.IsAlive()) passthrough.location = (string?)tag;
    }

    private static void Apply(Transform? proxy, Vector3 position, Vector3 eulerAngles)
    {
        if (!proxy.IsAlive()) return;
        proxy.Position = position;
        proxy.EulerAngles = eulerAngles;
    }

    /// <summary>Logs the first refused update of this avatar; the ones after it would only repeat the line at the stream's rate.</summary>
    private void Refuse(string why)
    {
        if (_refusalLogged) return;
        _refusalLogged = true;
        World.Log.Warning($"PassthroughAvatarRelay on {Name}: a head-pose update was refused: {why}");
    }

    private Transform Proxy(string? template, string fallbackName) =>
        !string.IsNullOrEmpty(template)
            ? World.Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity).Transform
            : World.CreateObject(fallbackName).Transform;
}
