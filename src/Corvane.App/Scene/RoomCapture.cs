namespace Common;

/// <summary>
/// One capture of the room, from its capture request to its published scene: the requests it sent (so that answers to
/// other requesters, or to an earlier capture, are told apart), the walls and obstacles found so far, and whether its
/// scene has gone out. A new capture is a new object; nothing carries over from the one before.
/// </summary>
internal sealed class RoomCapture
{
    private readonly List<Plane> _walls = [];
    private readonly List<Obstacle> _obstacles = [];
    // Indices into the obstacles of the flat tops, measured from the floor once the capture is complete.
    private readonly List<int> _flatObstacles = [];
    private readonly HashSet<ulong> _componentRequests = [];

    /// <summary>The capture request this capture sent; none when the runtime refused it.</summary>
    public ulong? CaptureRequestId { get; set; }

    /// <summary>The room-layout query this capture sent, once its capture request is answered.</summary>
    public ulong? RoomLayoutQuery { get; set; }

    /// <summary>The entity query over the layout's UUIDs this capture sent.</summary>
    public ulong? RoomEntitiesQuery { get; set; }

    /// <summary>The scene being filled; its arrays are set when the capture is complete.</summary>
    public Scene Scene { get; } = new();

    /// <summary>Whether the entity query has been answered and its entities looked at.</summary>
    public bool EntitiesLoaded { get; set; }

    public bool Published { get; private set; }

    /// <summary>Component requests this capture sent and has not yet seen answered.</summary>
    public int PendingComponents => _componentRequests.Count;

    public bool IsReadyToPublish => EntitiesLoaded && PendingComponents == 0 && !Published;

    public void SentComponentRequest(ulong requestId) => _componentRequests.Add(requestId);

    /// <summary>Takes the answer to one of this capture's component requests; false when the request is not this capture's.</summary>
    public bool Answered(ulong requestId) => _componentRequests.Remove(requestId);

    public void AddWall(Plane wall) => _walls.Add(wall);

    public void AddObstacle(Obstacle obstacle, bool flat)
    {
        if (flat) _flatObstacles.Add(_obstacles.Count);
        _obstacles.Add(obstacle);
    }

    /// <summary>Completes the scene: the flat obstacles measured by <paramref name="fromFloor"/>, the walls and obstacles in its arrays.</summary>
    public Scene Complete(Func<Obstacle, Plane, Obstacle> fromFloor)
    {
        var floor = Scene.floor;
        if (floor.rect.Width > 0 && floor.rect.Height > 0)
            foreach (var index in _flatObstacles)
                _obstacles[index] = fromFloor(_obstacles[index], floor);
        Scene.walls = [.. _walls];
        Scene.obstacles = [.. _obstacles];
        Published = true;
        return Scene;
    }
}
