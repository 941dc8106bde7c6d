namespace Corvane.Platform.Multiplayer;

/// <summary>
/// What a <see cref="NetworkView"/> needs of the multiplayer service that hosts it. The service registers itself
/// under this interface in the world's services; the application uses the view, not this.
/// </summary>
public interface INetworkViewHost
{
    void Register(NetworkView view);

    void Unregister(NetworkView view);

    int OwnerOf(NetworkView view);

    int CreatorOf(NetworkView view);

    bool IsMine(NetworkView view);

    void Rpc(NetworkView view, string methodName, RpcTarget target, object?[] args);

    void RequestOwnership(NetworkView view);

    void TransferOwnership(NetworkView view, int actorNumber);
}
