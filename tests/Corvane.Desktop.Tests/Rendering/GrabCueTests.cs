using Corvane.Desktop.Rendering;
using Corvane.Engine;
using Corvane.Platform.Xr.Interaction;

namespace Corvane.Desktop.Tests.Rendering;

/// <summary>The grab cue: a shell while a hand reaches the object, another while it is held, none once it is let go.</summary>
public sealed class GrabCueTests : IDisposable
{
    private readonly World _world = new("grab-cue", new WorldOptions { LogToConsole = false });

    [Fact]
    public void A_grabbable_is_shelled_while_reached_and_while_held_and_not_otherwise()
    {
        using var current = _world.MakeCurrent();
        var cube = _world.CreateObject("Cube");
        var grabbable = cube.AddComponent<Grabbable>();
        _world.Step(0.01f);
        var plain = _world.CreateObject("Plain");

        Assert.Null(GrabCue.For(cube));
        grabbable.ProcessPointerEvent(new PointerEvent(1, PointerEventType.Hover, default));
        var reached = GrabCue.For(cube);
        grabbable.ProcessPointerEvent(new PointerEvent(1, PointerEventType.Select, default));
        var held = GrabCue.For(cube);
        grabbable.ProcessPointerEvent(new PointerEvent(1, PointerEventType.Unselect, default));
        grabbable.ProcessPointerEvent(new PointerEvent(1, PointerEventType.Unhover, default));

        Assert.NotNull(reached);
        Assert.NotNull(held);
        Assert.NotSame(reached, held);
        Assert.True(reached.Color.A < 1f && held.Color.A < 1f, "the shells are see-through");
        Assert.Null(GrabCue.For(cube));
        Assert.Null(GrabCue.For(plain));
    }

    public void Dispose() => _world.Dispose();
}
