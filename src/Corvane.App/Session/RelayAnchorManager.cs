using Corvane.Engine;

namespace Corvane.App.Session;

/// <summary>
/// The session manager: connects to the multiplayer service, creates and joins rooms, keeps the room's user
/// registry and speaks the anchor-UUID protocol. (Its connection to the multiplayer service lands with the
/// service's client interface.)
/// </summary>
public sealed partial class RelayAnchorManager : Behaviour
{
    public const string UserIdsKey = "userids";
    public const char Separator = UserIdsText.Separator;
    public const byte PacketFormat = 0;
    public const int UuidSize = 16;

    public static RelayAnchorManager? Instance
    {
        get => SingleInstance<RelayAnchorManager>.Value;
        private set => SingleInstance<RelayAnchorManager>.Value = value;
    }

    public static HashSet<ulong> GetUserList() => throw new NotImplementedException();
    public static string[] GetUsers() => throw new NotImplementedException();
    public void PublishAnchorUuids(Guid[] uuids, uint numUuids, bool isBuffered) => throw new NotImplementedException();
    public void SessionStart() => throw new NotImplementedException();
    public void SendSessionStart() => throw new NotImplementedException();
    public void CheckForAnchorsShared(byte[] uuidsPacket) => throw new NotImplementedException();
    public void WaitToSendAnchor() => throw new NotImplementedException();
    public void WaitToReshareAnchor() => throw new NotImplementedException();
}
