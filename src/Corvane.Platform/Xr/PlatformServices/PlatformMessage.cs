namespace Corvane.Platform.Xr.PlatformServices;

/// <summary>The answer to a platform request: either an error or the requested data.</summary>
public sealed class PlatformMessage<T> where T : class
{
    private PlatformMessage(PlatformMessageType type, ulong requestId, T? data, PlatformError? error)
    {
        Type = type;
        RequestId = requestId;
        Data = data;
        Error = error;
    }

    public static PlatformMessage<T> Success(PlatformMessageType type, ulong requestId, T data) =>
        new(type, requestId, data, null);

    public static PlatformMessage<T> Failure(PlatformMessageType type, ulong requestId, PlatformError error) =>
        new(type, requestId, null, error);

    public PlatformMessageType Type { get; }
    public ulong RequestId { get; }
    public bool IsError => Error is not null;
    public PlatformError? Error { get; }

    /// <summary>The requested data; null when the message is an error.</summary>
    public T? Data { get; }

    public override string ToString() =>
        IsError ? $"{Type} #{RequestId} error {Error!.Code}" : $"{Type} #{RequestId}";
}
