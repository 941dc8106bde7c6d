using Corvane.Engine.UI;
using Corvane.Platform.Multiplayer;

namespace Corvane.App.Session;

/// <summary>
/// What the session manager shows on the in-world control panel: the lobby's buttons and room list, the
/// lobby and menu panels, the room label and the user list. The control panel implements it.
/// </summary>
public interface ISessionPanel
{
    /// <summary>The room label.</summary>
    TextWidget RoomText { get; }

    /// <summary>The user list.</summary>
    TextWidget UserText { get; }

    /// <summary>How many rows the room list shows now.</summary>
    int LobbyRowCount { get; }

    /// <summary>Sets whether the create-room and join-room buttons react.</summary>
    void ToggleRoomButtons(bool active);

    /// <summary>Rebuilds the room list from the lobby's rooms.</summary>
    void SetRoomList(IReadOnlyList<RoomInfo> roomList);

    /// <summary>Shows the panel of in-room operations and hides the lobby panel.</summary>
    void DisplayMenuPanel();

    /// <summary>Shows the lobby panel and hides the menu panel.</summary>
    void DisplayLobbyPanel();

    /// <summary>Shows or hides the room list.</summary>
    void ToggleRoomLayoutPanel(bool active);
}
