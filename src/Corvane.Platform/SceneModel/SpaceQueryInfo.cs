namespace Corvane.Platform.SceneModel;

public enum SpaceQueryType : int
{
    Action = 0,
}

public enum SpaceQueryAction : int
{
    Load = 0,
}

/// <summary>Where a space query looks. Scene-model spaces live in the local store.</summary>
public enum SpaceStorageLocation : int
{
    Invalid = 0,
    Local = 1,
    Cloud = 2,
}

public enum SpaceQueryFilterType : int
{
    None = 0,
    Ids = 1,
    Components = 2,
}

/// <summary>UUID filter: the first <see cref="NumIds"/> entries of <see cref="Ids"/> are looked for.</summary>
public readonly record struct SpaceFilterInfoIds(Guid[]? Ids, int NumIds);

/// <summary>Component filter: spaces that carry every one of the first <see cref="NumComponents"/> kinds.</summary>
public readonly record struct SpaceFilterInfoComponents(SpaceComponentType[]? Components, int NumComponents);

/// <summary>
/// Descriptor of a space query, field by field: query type, maximum result count, time-out in milliseconds
/// (0: none), storage location, action, filter kind and the two filters.
/// </summary>
public readonly record struct SpaceQueryInfo(
    SpaceQueryType QueryType,
    int MaxQuerySpaces,
    double Timeout,
    SpaceStorageLocation Location,
    SpaceQueryAction ActionType,
    SpaceQueryFilterType FilterType,
    SpaceFilterInfoIds IdInfo,
    SpaceFilterInfoComponents ComponentsInfo);

/// <summary>One query result: the space handle and the UUID of the entity.</summary>
public readonly record struct SpaceQueryResult(ulong Space, Guid Uuid);
