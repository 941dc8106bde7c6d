using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Platform.Xr.Interaction;

/// <summary>
/// Makes a world's canvases one ray target: the ray meets the topmost widget that stops it, and that widget is
/// an interactable element when it is a selectable or a scroll view. The ray's events drive one UI pointer per
/// interactor: hover and move point, select presses, unselect lifts (a click when it lifts over the widget it
/// went down on), cancel lets go without a click.
/// </summary>
public sealed class CanvasRayTarget : IRayTarget
{
    private readonly World _world;
    private readonly Dictionary<int, UiPointer> _pointers = new();

    private CanvasRayTarget(World world) => _world = world;

    /// <summary>The canvases' ray target of a world, registered with its interaction registry on first use.</summary>
    public static CanvasRayTarget For(World world)
    {
        if (!world.Services.TryGet<CanvasRayTarget>(out var target))
        {
            target = new CanvasRayTarget(world);
            world.Services.Register(target);
            InteractionRegistry.For(world).AddRayTarget(target);
        }
        return target;
    }

    /// <summary>The UI pointer of an interactor, by its identifier, or null before its first event.</summary>
    public UiPointer? PointerOf(int interactorIdentifier) => _pointers.GetValueOrDefault(interactorIdentifier);

    public bool Raycast(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var found = UiRaycaster.Raycast(_world, ray.Origin, ray.Direction, maxDistance);
        if (found is null) return false;
        hit = new RayHit(this, found.WorldPosition, found.Distance, IsInteractableElement(found.Widget));
        return true;
    }

    public void OnRayPointerEvent(PointerEvent pointerEvent, RayHit hit)
    {
        var pointer = Pointer(pointerEvent.Identifier);
        var pose = pointerEvent.Pose;
        switch (pointerEvent.Type)
        {
            case PointerEventType.Hover:
            case PointerEventType.Move:
                pointer.Update(pose.Position, pose.Forward, pointer.IsPressed);
                break;
            case PointerEventType.Select:
                pointer.Update(pose.Position, pose.Forward, pressed: true);
                break;
            case PointerEventType.Unselect:
            case PointerEventType.Unhover:
                pointer.Update(pose.Position, pose.Forward, pressed: false);
                break;
            case PointerEventType.Cancel:
                pointer.Release();
                break;
        }
    }

    public static bool IsInteractableElement(Widget widget) => widget is Selectable or ScrollView;

    private UiPointer Pointer(int identifier)
    {
        if (!_pointers.TryGetValue(identifier, out var pointer))
            _pointers[identifier] = pointer = new UiPointer(_world);
        return pointer;
    }
}
