using Corvane.Platform.SceneModel;
using Corvane.Platform.Xr;

namespace Corvane.Headset.SceneModel;

/// <summary>
/// One space of the scene model: an entity of the room (or the room layout itself) with its handle,
/// its UUID, its place in the room and the components it carries, each enabled or not.
/// </summary>
internal sealed class SceneSpace(ulong handle, Guid uuid, Pose inRoom)
{
    private readonly Dictionary<SpaceComponentType, ComponentStatus> _components = [];

    public ulong Handle { get; } = handle;
    public Guid Uuid { get; } = uuid;
    public Pose InRoom { get; } = inRoom;
    public string? Labels { get; init; }
    public Rectf? Rectangle { get; init; }
    public Boundsf? Box { get; init; }

    /// <summary>The UUIDs this space holds, for the room layout's container.</summary>
    public Guid[] Contained { get; init; } = [];

    public void Add(SpaceComponentType type, bool enabled) => _components[type] = new ComponentStatus { Enabled = enabled };

    public bool Has(SpaceComponentType type) => _components.ContainsKey(type);

    public bool IsEnabled(SpaceComponentType type) => _components.TryGetValue(type, out var status) && status.Enabled;

    public ComponentStatus? StatusOf(SpaceComponentType type) => _components.GetValueOrDefault(type);

    internal sealed class ComponentStatus
    {
        public bool Enabled { get; set; }

        /// <summary>Status changes requested and not yet completed.</summary>
        public int PendingChanges { get; set; }
    }
}
