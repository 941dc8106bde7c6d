/*
 * Builds a fixed set of spaces from a room once, in the constructor, and then serves lookups over
 * it. The layout space comes first and holds the UUIDs of the room's entities; FromEntity turns
 * each entity into one space, with a handle drawn from the SpaceHandles passed in. The list and
 * the dictionary share the same SceneSpace objects, so a component status changed through one
 * lookup shows in the other.
 */
using Corvane.Headset.Anchors;
using Corvane.Headset.Physical;
using Corvane.Platform.SceneModel;
using Corvane.Platform.Xr;

namespace Corvane.Headset.SceneModel;

/// <summary>
/// The scene model of one room as spaces: the room layout (a container of every entity, posed at the
/// room's frame) followed by the walls, floor, ceiling and objects in the room file's order.
/// </summary>
internal sealed class RoomSpaces
{
    private readonly Dictionary<ulong, SceneSpace> _byHandle = [];

    public RoomSpaces(Room room, SpaceHandles handles)
    {
        // Gathered before the layout is made, because Contained can only be set in its
        // initializer.
        var contained = new Guid[room.Entities.Count];
        for (var i = 0; i < contained.Length; i++)
            contained[i] = room.Entities[i].Uuid;
        var layout = new SceneSpace(handles.Next(), RoomLayoutUuid.For(room.Name), Pose.Identity) { Contained = contained };
        layout.Add(SpaceComponentType.Locatable, true);
        layout.Add(SpaceComponentType.RoomLayout, true);
        layout.Add(SpaceComponentType.SpaceContainer, true);
        RoomLayout = layout;

        var all = new List<SceneSpace> { layout };
        foreach (var entity in room.Entities)
            all.Add(FromEntity(entity, handles.Next()));
        All = all;
        foreach (var space in all)
            _byHandle.Add(space.Handle, space);
    }

    public SceneSpace RoomLayout { get; }

    /// <summary>Every space, the room layout first.</summary>
    public IReadOnlyList<SceneSpace> All { get; }

    public SceneSpace? Find(ulong handle) => _byHandle.GetValueOrDefault(handle);

    /// <summary>
    /// Scans in list order, so the first space with the UUID wins; null when none has it.
    /// </summary>
    public SceneSpace? Find(Guid uuid)
    {
        foreach (var space in All)
            if (space.Uuid == uuid)
                return space;
        return null;
    }

    private static SceneSpace FromEntity(RoomEntity entity, ulong handle)
    {
        var space = new SceneSpace(handle, entity.Uuid, entity.Pose)
        {
            Labels = entity.Label,
            Rectangle = entity.Rectangle is { } r ? new Rectf(r.X, r.Y, r.Width, r.Height) : null,
            Box = entity.Box is { } b ? new Boundsf(b.Position, b.Size) : null,
        };
        // Added even when it starts disabled: SetSpaceComponentStatus can switch on a disabled
        // component but refuses one the space lacks.
        space.Add(SpaceComponentType.Locatable, entity.StartsLocatable);
        space.Add(SpaceComponentType.SemanticLabels, true);
        if (entity.Rectangle is not null) space.Add(SpaceComponentType.Bounded2D, true);
        if (entity.Box is not null) space.Add(SpaceComponentType.Bounded3D, true);
        return space;
    }
}
