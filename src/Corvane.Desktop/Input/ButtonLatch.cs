namespace Corvane.Desktop.Input;

/// <summary>
/// A mouse button as the headset's controller sees it, one frame at a time. A press counts however it was seen —
/// the button held, raylib's pressed edge, or a press the window system reported whose release came before the
/// frame read it (a quick click whose press and release fall between two frames) — so a click is never lost: a
/// press that has already ended holds the button down for one frame and lets go in the next, and quick clicks
/// that came together are played one after the other, with a release between each.
/// </summary>
internal sealed class ButtonLatch
{
    private bool _heldLastFrame;
    private int _pending;

    /// <summary>Whether the controller's button is down this frame, given what was seen of the mouse button since the last frame.</summary>
    public bool Read(bool down, bool pressedEdge, int pressesSeen)
    {
        _pending += Math.Max(pressesSeen, pressedEdge ? 1 : 0);
        bool held;
        if (down)
        {
            // The press that holds the button is the one just seen.
            held = true;
            _pending = 0;
        }
        else if (_pending > 0 && !_heldLastFrame)
        {
            held = true;
            _pending--;
        }
        else held = false;
        _heldLastFrame = held;
        return held;
    }
}
