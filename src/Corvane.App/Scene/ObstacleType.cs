namespace Common;

/// <summary>What kind of room object an obstacle is; the values travel as numbers in the room model's JSON text.</summary>
public enum ObstacleType : int
{
    Couch = 0,
    Desk = 1,
    Door = 2,
    Window = 3,
    Storage = 4,
    Other = 5,
    Table = 6,
}
