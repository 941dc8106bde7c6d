using Common;
using Corvane.Headset.Physical;
using Corvane.Reports.Model;

namespace Corvane.Lab.Scenarios;

/// <summary>
/// A headset's generated room seen from above against the physical one: every matched entity's space and the object
/// generated for it as outlines on the floor plan (the floor and the ceiling, which cover everything, left out), the
/// entity farthest off marked.
/// </summary>
public static class RoomTopView
{
    public static TopViewPlot? Of(string title, GeneratedRoomError error)
    {
        var drawn = error.Entities
            .Where(e => e.Space is not null && e.Generated is not null && e.Entity.Label is not (RoomEntity.FloorLabel or RoomEntity.CeilingLabel))
            .ToList();
        if (drawn.Count == 0) return null;
        return new TopViewPlot(title,
            drawn.Select(e => Footprint(e.Name, e.Space!.Value)).ToList(),
            drawn.Select(e => Footprint(e.Name, e.Generated!.Value)).ToList())
        {
            Marked = error.WorstByDistance?.Name,
        };
    }

    /// <summary>The outline a box casts on the floor: the convex hull of its eight corners seen from above.</summary>
    private static Outline Footprint(string label, StaticBox box)
    {
        var points = box.Corners().Select(c => (X: (double)c.X, Z: (double)c.Z)).Distinct().OrderBy(p => p.X).ThenBy(p => p.Z).ToList();
        return new Outline(label, Hull(points));
    }

    // Andrew's monotone chain over points sorted by x, then z.
    private static List<(double X, double Z)> Hull(List<(double X, double Z)> points)
    {
        if (points.Count < 3) return points;
        var hull = new List<(double X, double Z)>();
        foreach (var pass in new[] { points, Enumerable.Reverse(points).ToList() })
        {
            int start = hull.Count;
            foreach (var p in pass)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    private static double Cross((double X, double Z) o, (double X, double Z) a, (double X, double Z) b) =>
        (a.X - o.X) * (b.Z - o.Z) - (a.Z - o.Z) * (b.X - o.X);
}
