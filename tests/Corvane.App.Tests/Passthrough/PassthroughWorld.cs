using System.Numerics;
using Corvane.App.Passthrough;
using Corvane.App.Scenes;
using Corvane.Engine;

namespace Corvane.App.Tests.Passthrough;

/// <summary>
/// One headset's world with the co-located passthrough and nothing else: the local viewer's camera (its head),
/// two hands, the full-view passthrough sphere, the manager and the passthrough templates. Other users are
/// added as bare proxy transforms, as the networked avatar would make them.
/// </summary>
internal sealed class PassthroughWorld : IDisposable
{
    public const float FrameDuration = 1f / 60f;

    public PassthroughWorld(PassthroughSceneOptions? options = null)
    {
        World = new World("viewer", new WorldOptions { LogToConsole = false, Seed = 1 });
        if (options is not null) World.Services.Register(options);
        using (World.MakeCurrent())
        using (World.DeferCreation())
        {
            PassthroughTemplates.Register(World);
            Sphere = World.CreateObject("PassthroughSphere");
            Head = World.CreateObject("CenterEyeAnchor").Transform;
            Camera = Head.GameObject.AddComponent<Camera>();
            Left = World.CreateObject("LeftHandAnchor").Transform;
            Right = World.CreateObject("RightHandAnchor").Transform;
            Manager = World.CreateObject("CoLocatedPassthroughManager").AddComponent<CoLocatedPassthroughManager>();
            Manager.passthroughSphere = Sphere;
            Manager.localHead = Head;
            Manager.localLeft = Left;
            Manager.localRight = Right;
            Manager.avatarPrefab = PassthroughTemplates.AvatarTemplate;
            Manager.directionalPassthroughPrefab = PassthroughTemplates.DirectionalTemplate;
        }
    }

    public World World { get; }
    public GameObject Sphere { get; }
    public Transform Head { get; }
    public Camera Camera { get; }
    public Transform Left { get; }
    public Transform Right { get; }
    public CoLocatedPassthroughManager Manager { get; }

    /// <summary>Runs the session start after every user added, so their cut-outs are localised.</summary>
    public bool StartSessionOnEveryUser { get; init; }

    /// <summary>A remote user's proxies at the given head position and the cut-out's right and left slots, registered as the networked avatar does.</summary>
    public (AvatarPassthrough Cutout, Transform Head, Transform Right, Transform Left) AddUser(
        Vector3 head, Vector3 right, Vector3 left, string? location = "A")
    {
        using var current = World.MakeCurrent();
        var body = World.CreateObject("Player2").Transform;
        var proxyHead = Proxy("head", head, body);
        var proxyRight = Proxy("right", right, body);
        var proxyLeft = Proxy("left", left, body);
        var cutout = Manager.AddCoLocalUser(proxyHead, left: proxyLeft, right: proxyRight);
        cutout.location = location;
        if (StartSessionOnEveryUser) Manager.SessionStart();
        return (cutout, proxyHead, proxyRight, proxyLeft);
    }

    public void In(Action action)
    {
        using var current = World.MakeCurrent();
        action();
    }

    public T In<T>(Func<T> action)
    {
        using var current = World.MakeCurrent();
        return action();
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(FrameDuration);
    }

    public void Dispose() => World.Dispose();

    private Transform Proxy(string name, Vector3 position, Transform body)
    {
        var proxy = World.CreateObject(name).Transform;
        proxy.Position = position;
        proxy.SetParent(body, worldPositionStays: true);
        return proxy;
    }
}
