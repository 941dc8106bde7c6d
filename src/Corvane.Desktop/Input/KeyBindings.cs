namespace Corvane.Desktop.Input;

/// <summary>Every control of the window, as F1 lists them.</summary>
internal static class KeyBindings
{
    public static readonly IReadOnlyList<(string Keys, string Does)> All =
    [
        ("Tab", "control the next headset"),
        ("W A S D", "walk forward, left, back, right"),
        ("Q / E", "crouch down / stand up"),
        ("Right-drag", "look around"),
        ("Mouse", "point the right controller (its ray follows the cursor)"),
        ("Left click", "right index trigger: press what the ray rests on"),
        ("G or middle button", "right hand trigger: hold to grab what the hand reaches (a yellow shell shows it, green while held) or the cursor is on (an amber ring: the hand reaches out to it); let go while moving to throw"),
        ("Mouse wheel", "reach the right hand further out or back"),
        ("C", "the control panel's Create room button: a room named after the headset's user"),
        ("J", "a row of the control panel's room list: the --room room, or else the first room listed"),
        ("P", "the control panel's Placement button: left click away from the panels then places an anchor"),
        ("V", "next visualisation of the others' windows: always, distance, momentum"),
        ("B", "the others' windows as soft dots / as one shape around head and hands"),
        ("M", "direction masks on / off: an opening toward someone close beside or behind"),
        ("L", "leave the room (the headset stays on): the others keep the room's frame, the next master takes over"),
        ("R", "come back into the room this headset left"),
        ("O", "map of the physical room: people, tracking origins, anchors, frame disagreement"),
        ("F1", "show or hide this list"),
        ("Esc", "quit"),
    ];
}
