namespace Corvane.Platform.Multiplayer;

/// <summary>
/// A component whose state travels on its view's state stream. At the send rate the owner's copy is asked to
/// write (<see cref="StateStream.IsWriting"/>); every other member's copy then reads the same items in order.
/// </summary>
public interface IStreamObserver
{
    void OnStreamUpdate(StateStream stream);
}
