using System.Globalization;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Platform.Anchors;

namespace Corvane.App.Anchors;

/// <summary>
/// The room's users as the space users an anchor is shared with. A member without a platform identity is
/// registered as 0, which the anchor cloud refuses in a share list: it is left out, so that everybody else still
/// gets the anchor, and shared with once its ID arrives (the registry replaces its 0 and the room re-shares).
/// </summary>
internal static class RoomSpaceUsers
{
    public const string LeftOutMessage =
        "Sharing: a member without a platform user ID (0) is left out; it is shared with as soon as its ID arrives";

    /// <summary>How many of the room's users an anchor can be shared with.</summary>
    public static int ShareableCount(World world) => RelayAnchorManager.GetUserList(world).Count(id => id != 0);

    /// <summary>One space user per ID of the room's user set but 0, in the set's order.</summary>
    public static List<SpaceUser> FromUserList(World world) =>
        Shareable(world, RelayAnchorManager.GetUserList(world));

    /// <summary>One space user per entry of the "userids" text but 0, in list order (entries that are not IDs are already left out).</summary>
    public static List<SpaceUser> FromUsers(World world) =>
        Shareable(world, RelayAnchorManager.GetUsers(world).Select(text => ulong.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture)));

    private static List<SpaceUser> Shareable(World world, IEnumerable<ulong> userIds)
    {
        var users = new List<SpaceUser>();
        var leftOut = false;
        foreach (var id in userIds)
        {
            if (id == 0) leftOut = true;
            else users.Add(new SpaceUser(id));
        }
        if (leftOut) ControllerLog.Write(world, LeftOutMessage);
        return users;
    }
}
