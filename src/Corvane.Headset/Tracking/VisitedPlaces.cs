using System.Numerics;

namespace Corvane.Headset.Tracking;

/// <summary>
/// The places of the room a headset's map holds, as points of the floor with the last time the wearer was near
/// each. Coming back to one after being away long enough is a revisit: the runtime recognises the place.
/// </summary>
internal sealed class VisitedPlaces(float radius, double awaySeconds)
{
    private readonly List<(Vector2 Point, double LastSeen)> _places = [];

    /// <summary>Notes that the wearer stands at <paramref name="point"/> now; true when that is a revisit.</summary>
    public bool Visit(Vector2 point, double now)
    {
        var radiusSquared = radius * radius;
        var revisit = false;
        var near = false;
        for (var i = 0; i < _places.Count; i++)
        {
            var (place, lastSeen) = _places[i];
            if (Vector2.DistanceSquared(place, point) > radiusSquared) continue;
            near = true;
            revisit |= now - lastSeen >= awaySeconds;
            _places[i] = (place, now);
        }
        if (!near) _places.Add((point, now));
        return revisit;
    }
}
