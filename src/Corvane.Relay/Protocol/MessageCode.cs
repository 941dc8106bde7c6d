namespace Corvane.Relay.Protocol;

/// <summary>
/// The first byte of every message. Codes below 64 are operations a client sends; 64 and above are events the
/// server sends. Anything else is refused.
/// </summary>
internal enum MessageCode : byte
{
    Hello = 1,
    JoinLobby = 2,
    LeaveLobby = 3,
    JoinOrCreateRoom = 4,
    RejoinRoom = 5,
    LeaveRoom = 6,
    SetNickName = 7,
    SetRoomProperties = 8,
    Instantiate = 9,
    Destroy = 10,
    Rpc = 11,
    RequestOwnership = 12,
    TransferOwnership = 13,
    StreamBatch = 14,

    Welcome = 64,
    JoinedLobby = 65,
    LeftLobby = 66,
    RoomList = 67,
    JoinFailed = 68,
    Joined = 69,
    LeftRoom = 70,
    MemberEntered = 71,
    MemberLeft = 72,
    MasterChanged = 73,
    NickNameChanged = 74,
    PropertiesChanged = 75,
    PropertiesRefused = 76,
    Instantiated = 77,
    Destroyed = 78,
    RpcCall = 79,
    OwnerChanged = 80,
    StreamForward = 81,
    OperationRefused = 82,
    Redirect = 83,
}

internal static class MessageCodes
{
    public static bool IsOperation(MessageCode code) => code is >= MessageCode.Hello and <= MessageCode.StreamBatch;
}
