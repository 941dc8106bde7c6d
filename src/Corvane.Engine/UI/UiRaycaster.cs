using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>Finds what a ray rests on among the world's canvases: the topmost raycast target of the nearest canvas the ray meets on a widget.</summary>
public static class UiRaycaster
{
    /// <summary>Every active, enabled canvas of the world, depth first over the roots.</summary>
    public static List<Canvas> Canvases(World world)
    {
        var canvases = new List<Canvas>();
        foreach (var root in world.RootObjects)
            foreach (var canvas in root.GetComponentsInChildren<Canvas>())
                if (canvas.Enabled) canvases.Add(canvas);
        return canvases;
    }

    public static UiHit? Raycast(World world, Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity)
    {
        if (direction.LengthSquared() < 1e-12f) return null;
        UiHit? best = null;
        foreach (var canvas in Canvases(world))
        {
            if (!canvas.TryIntersect(origin, direction, out var canvasPoint, out var worldPoint, out var distance)) continue;
            if (distance > maxDistance || (best is not null && distance >= best.Distance)) continue;
            canvas.UpdateLayout();
            var widget = canvas.HitTest(canvasPoint);
            if (widget is not null) best = new UiHit(widget, canvas, worldPoint, canvasPoint, distance);
        }
        return best;
    }
}
