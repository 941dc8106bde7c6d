using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Engine.Tests.UI;

/// <summary>A headless world with one canvas at the origin (1 unit = 1 mm) and a pointer that aims at points of it from a metre in front.</summary>
public sealed class CanvasFixture : IDisposable
{
    public CanvasFixture()
    {
        World = new World("ui-test", new WorldOptions { LogToConsole = false });
        using var scope = World.MakeCurrent();
        var canvasObject = World.CreateObject("Canvas");
        canvasObject.Transform.LocalScale = new Vector3(0.001f);
        Canvas = canvasObject.AddComponent<Canvas>();
        Canvas.Size = new Vector2(800, 600);
        Pointer = new UiPointer(World);
    }

    public World World { get; }
    public Canvas Canvas { get; }
    public UiPointer Pointer { get; }

    public T Add<T>(string name, Vector2 position, Vector2 size, GameObject? parent = null) where T : Widget, new()
    {
        using var scope = World.MakeCurrent();
        var gameObject = World.CreateObject(name);
        gameObject.Transform.SetParent((parent ?? Canvas.GameObject).Transform, worldPositionStays: false);
        gameObject.Transform.LocalPosition = new Vector3(position, 0);
        var widget = gameObject.AddComponent<T>();
        widget.Size = size;
        return widget;
    }

    /// <summary>Feeds the pointer a ray from 1 m in front of the canvas through a canvas point.</summary>
    public void Point(Vector2 canvasPoint, bool pressed)
    {
        var target = Canvas.Transform.TransformPoint(new Vector3(canvasPoint, 0));
        var origin = target - Vector3.UnitZ;
        Pointer.Update(origin, target - origin, pressed);
    }

    public void Click(Vector2 canvasPoint)
    {
        Point(canvasPoint, pressed: false);
        Point(canvasPoint, pressed: true);
        Point(canvasPoint, pressed: false);
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Point(from, pressed: false);
        Point(from, pressed: true);
        for (int i = 1; i <= steps; i++) Point(Vector2.Lerp(from, to, i / (float)steps), pressed: true);
        Point(to, pressed: false);
    }

    public void Dispose() => World.Dispose();
}
