using System.Security.Cryptography;
using System.Text;

namespace Corvane.Headset.SceneModel;

/// <summary>
/// The UUID of a room's layout space, made from the room's name so that it is the same on every headset
/// and every run (a name-based UUID, version 5 layout).
/// </summary>
internal static class RoomLayoutUuid
{
    private static readonly byte[] Namespace = Guid.Parse("0b6c3a4e-5d8f-4e21-9a7c-3f1d2e4b5a69").ToByteArray(bigEndian: true);

    public static Guid For(string roomName)
    {
        var name = Encoding.UTF8.GetBytes(roomName);
        var hash = SHA1.HashData([.. Namespace, .. name]);
        var bytes = hash.AsSpan(0, 16).ToArray();
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x50);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes, bigEndian: true);
    }
}
