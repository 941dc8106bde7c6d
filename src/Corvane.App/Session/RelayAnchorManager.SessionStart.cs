using Corvane.Engine;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.Session;

public sealed partial class RelayAnchorManager
{
    /// <summary>Raised on every member when the shared session starts: the hook for what the session shows.</summary>
    public EngineEvent sessionStarted = new();

    /// <summary>True once the shared session has started on this headset.</summary>
    public bool IsSessionStarted { get; private set; }

    /// <summary>Starts the shared session on every member present: the others through the remote call, this one at once.</summary>
    public void SessionStart()
    {
        View.RPC(nameof(SendSessionStart), RpcTarget.Others);
        SendSessionStart();
    }

    [RemoteCall]
    public void SendSessionStart()
    {
        IsSessionStarted = true;
        sessionStarted.Invoke();
    }
}
