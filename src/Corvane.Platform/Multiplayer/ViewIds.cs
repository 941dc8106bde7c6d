namespace Corvane.Platform.Multiplayer;

/// <summary>
/// How view IDs are laid out. Scene views carry an ID fixed when the scene is authored, from 1 to
/// <see cref="PerActor"/> − 1. A networked object made by actor a gets an ID from a × <see cref="PerActor"/> + 1
/// upward, allocated by that actor's client, so no two members can pick the same ID.
/// </summary>
public static class ViewIds
{
    public const int PerActor = 100_000;

    public static bool IsSceneView(int viewId) => viewId is > 0 and < PerActor;

    /// <summary>The actor whose range holds <paramref name="viewId"/>; 0 for scene views.</summary>
    public static int ActorOf(int viewId) => viewId / PerActor;

    public static bool IsValid(int viewId) => viewId > 0 && viewId % PerActor != 0;
}
