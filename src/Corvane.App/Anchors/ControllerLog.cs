using Corvane.App.App;

namespace Corvane.App.Anchors;

/// <summary>The anchor components report through the application controller's on-screen log.</summary>
internal static class ControllerLog
{
    public static void Write(string message) => SampleController.Instance?.Log(message);

    public static void Error(string message) => SampleController.Instance?.LogError(message);
}
