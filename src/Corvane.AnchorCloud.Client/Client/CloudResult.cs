namespace Corvane.AnchorCloud.Client;

/// <summary>The outcome of a cloud call: success, or the kind of failure with the service's or the network's message.</summary>
public record CloudResult(CloudFailureKind FailureKind, string? Message)
{
    public static CloudResult Success { get; } = new(CloudFailureKind.None, null);

    public bool Succeeded => FailureKind == CloudFailureKind.None;
}

/// <summary>The outcome of a cloud call that returns a value; <see cref="Value"/> is set on success.</summary>
public sealed record CloudResult<T>(T? Value, CloudFailureKind FailureKind, string? Message)
    : CloudResult(FailureKind, Message)
{
    public static CloudResult<T> Failed(CloudResult failure) => new(default, failure.FailureKind, failure.Message);
}
