using Corvane.Engine;
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client;

namespace Corvane.Relay.Tests.Support;

/// <summary>
/// One application world with a relay client, the networked "Cube" template and a scene view "Manager"
/// (view 1), stepped with a fixed frame time while the harness waits.
/// </summary>
internal sealed class WorldPeer : IDisposable
{
    public const float FrameTime = 0.02f;
    public const int ManagerViewId = 1;

    public WorldPeer(RelayHarness relay, string name)
    {
        World = new World(name, new WorldOptions { LogToConsole = false, Seed = 1 });
        Client = RelayClient.Attach(World, relay.ClientSettings, relay.TransportFactory(t => Transport = t));
        World.Templates.Register("Cube", go =>
        {
            go.AddComponent<NetworkView>();
            go.AddComponent<NetworkTransform>();
            go.AddComponent<CallRecorder>();
        });
        using (World.MakeCurrent())
        {
            var manager = World.CreateObject("Manager");
            manager.AddComponent<NetworkView>().ViewId = ManagerViewId;
            Manager = manager.AddComponent<CallRecorder>();
        }
        relay.AddPoller(() => World.Step(FrameTime));
    }

    public World World { get; }

    /// <summary>The client's current connection.</summary>
    public Transport.IClientTransport? Transport { get; private set; }

    /// <summary>Cuts the connection as a network failure would.</summary>
    public void DropConnection()
    {
        Transport?.SimulateDrop();
    }

    public RelayClient Client { get; }

    public CallRecorder Manager { get; }

    public NetworkView ManagerView => Manager.GetComponent<NetworkView>()!;

    public IEnumerable<GameObject> Cubes => World.RootObjects.Where(o => o.Name.StartsWith("Cube", StringComparison.Ordinal) && o.IsAlive());

    public GameObject? CubeWithView(int viewId) => Cubes.FirstOrDefault(c => c.GetComponent<NetworkView>()!.ViewId == viewId);

    public void Dispose()
    {
        Client.Dispose();
        World.Dispose();
    }
}

/// <summary>Remote-call targets that record what reached them and on which thread's world.</summary>
public sealed class CallRecorder : Behaviour
{
    public List<string> Calls { get; } = [];

    [RemoteCall]
    public void Hit(int value) => Calls.Add($"Hit {value} in {World.Current.Name}");

    [RemoteCall]
    public void CheckForAnchorsShared(byte[] packet, RemoteCallInfo info) => Calls.Add($"Packet {packet.Length} from actor {info.SenderActor}");

    public void NotRemote(int value) => Calls.Add($"NotRemote {value}");
}
