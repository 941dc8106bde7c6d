namespace Corvane.Platform.Multiplayer;

/// <summary>
/// Who made a remote call. A <see cref="RemoteCallAttribute"/> method that declares a last parameter of this type
/// gets it filled in by the service, after the arguments the caller sent.
/// </summary>
/// <param name="SenderActor">The actor number of the member that sent the call (this client's own for a call it also runs here).</param>
public readonly record struct RemoteCallInfo(int SenderActor);
