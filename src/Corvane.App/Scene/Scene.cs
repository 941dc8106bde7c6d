namespace Common;

/// <summary>
/// The room model that the master client captures and every member generates its world from: the wall faces
/// and the objects in the order capture found them, and the floor and ceiling faces. Poses are world poses in
/// the frame all aligned headsets share.
/// </summary>
public sealed class Scene
{
    public Plane[]? walls;
    public Plane floor;
    public Plane ceiling;
    public Obstacle[]? obstacles;
}
