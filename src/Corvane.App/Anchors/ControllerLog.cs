using Corvane.App.App;
using Corvane.Engine;

namespace Corvane.App.Anchors;

/// <summary>
/// The on-screen log of a world's application controller, for code that has no component of its own to keep
/// the controller in (the runtime's static share completion).
/// </summary>
internal static class ControllerLog
{
    public static void Write(World world, string message) => world.Singletons.Get<SampleController>()?.Log(message);
}
