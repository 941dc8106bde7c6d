using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.App;

public sealed partial class SharedAnchorControlPanel
{
    /// <summary>Replaces the whole room list with the rooms that have members, in the service's order.</summary>
    public void SetRoomList(IReadOnlyList<RoomInfo> roomList)
    {
        var panel = roomLayoutPanel!;
        foreach (var child in panel.Transform.Children.ToList()) Destroy(child.GameObject);
        lobbyRowList.Clear();

        foreach (var room in roomList)
        {
            if (room.MemberCount == 0) continue;
            var row = roomLayoutPanelRowPrefab!.Instantiate();
            row.Transform.SetParent(panel.Transform, worldPositionStays: false);
            row.SetActive(true);
            var label = FirstText(row);
            if (label is not null) label.Text = room.Name;
            lobbyRowList.Add(row);
        }
    }

    /// <summary>The first text widget on the object or beneath it, depth first.</summary>
    private static TextWidget? FirstText(GameObject row)
    {
        if (row.GetComponent<TextWidget>() is { } own) return own;
        foreach (var child in row.Transform.Children)
            if (FirstText(child.GameObject) is { } found) return found;
        return null;
    }
}
