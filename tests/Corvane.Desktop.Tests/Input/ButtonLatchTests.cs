using Corvane.Desktop.Input;

namespace Corvane.Desktop.Tests.Input;

/// <summary>The mouse button as the controller's trigger, frame by frame: a press seen in any form holds it for at least one frame.</summary>
public sealed class ButtonLatchTests
{
    /// <summary>Each frame: (button down at the end of the poll, raylib's pressed edge, raw presses seen) → trigger down.</summary>
    public static TheoryData<string, (bool Down, bool Edge, int Raw, bool Expected)[]> Frames => new()
    {
        { "a click inside one frame is one frame of press, then a release",
            [(false, false, 1, true), (false, false, 0, false), (false, false, 0, false)] },
        { "a press held over frames stays down and releases once",
            [(true, true, 1, true), (true, false, 0, true), (false, false, 0, false)] },
        { "raylib's edge alone is a press",
            [(false, true, 0, true), (false, false, 0, false)] },
        { "two quick clicks in two frames are two presses, with a release between",
            [(false, false, 1, true), (false, false, 1, false), (false, false, 0, true), (false, false, 0, false)] },
        { "two clicks inside one frame are played one after the other",
            [(false, false, 2, true), (false, false, 0, false), (false, false, 0, true), (false, false, 0, false)] },
        { "the raw press of a press already held is not a second press",
            [(true, true, 1, true), (true, false, 1, true), (false, false, 0, false)] },
        { "nothing seen is no press",
            [(false, false, 0, false), (false, false, 0, false)] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_trigger_follows_every_press_seen(string _, (bool Down, bool Edge, int Raw, bool Expected)[] frames)
    {
        var latch = new ButtonLatch();
        var held = frames.Select(f => latch.Read(f.Down, f.Edge, f.Raw)).ToArray();
        Assert.Equal(frames.Select(f => f.Expected), held);
    }
}
