using System.Globalization;
using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Platform.Anchors;

namespace Corvane.App.Anchors;

/// <summary>The room's users as the space users an anchor is shared with.</summary>
internal static class RoomSpaceUsers
{
    /// <summary>One space user per ID of the room's user set, in the set's order.</summary>
    public static List<SpaceUser> FromUserList(World world)
    {
        var users = new List<SpaceUser>();
        foreach (var id in RelayAnchorManager.GetUserList(world))
            users.Add(new SpaceUser(id));
        return users;
    }

    /// <summary>One space user per entry of the "userids" text, in list order (entries that are not IDs are already left out).</summary>
    public static List<SpaceUser> FromUsers(World world)
    {
        var users = new List<SpaceUser>();
        foreach (var text in RelayAnchorManager.GetUsers(world))
            users.Add(new SpaceUser(ulong.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture)));
        return users;
    }
}
