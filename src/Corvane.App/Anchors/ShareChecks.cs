using Corvane.App.Session;
using Corvane.Engine;
using Corvane.Platform.Anchors;

namespace Corvane.App.Anchors;

/// <summary>The checks that both kinds of shared anchor make before sharing, each logging why it fails.</summary>
internal static class ShareChecks
{
    /// <summary>True when the room has users to share with and the anchor component is still there.</summary>
    public static bool HasUsersAndAnchor(SpatialAnchor? anchor)
    {
        if (RelayAnchorManager.GetUserList().Count == 0)
        {
            ControllerLog.Write("Can't share - no users to share with or can't get the user ids through relay custom properties");
            return false;
        }
        if (!anchor.IsAlive())
        {
            ControllerLog.Write("Can't share - no associated spatial anchor");
            return false;
        }
        return true;
    }
}
