/*
 * Checks that a network view's list of stream observers keeps up as components are added to and
 * destroyed on its object.
 */
using Corvane.Engine;
using Corvane.Platform.Multiplayer;
using Corvane.Platform.Tests.Support;

namespace Corvane.Platform.Tests.Multiplayer;

public class NetworkViewTests
{
    private sealed class Observer : Behaviour, IStreamObserver
    {
        public void OnStreamUpdate(StateStream stream) { }
    }

    private sealed class Plain : Behaviour;

    [Fact]
    public void Stream_observers_follow_the_objects_components_when_one_comes_as_another_goes()
    {
        using var world = TestWorld.Create();
        var gameObject = world.CreateObject("networked");
        var view = gameObject.AddComponent<NetworkView>();
        var first = gameObject.AddComponent<Observer>();
        var plain = gameObject.AddComponent<Plain>();
        Assert.Equal([first], view.StreamObservers);

        // One component goes and another comes, so the object ends with as many as before; a list
        // refreshed only on a changed count would miss the second observer. The step lets the
        // destruction take effect first.
        GameObject.Destroy(plain);
        world.Step(TestWorld.Frame);
        var second = gameObject.AddComponent<Observer>();
        Assert.Equal([first, second], view.StreamObservers);

        GameObject.Destroy(first);
        world.Step(TestWorld.Frame);
        Assert.Equal([second], view.StreamObservers);
    }
}
