namespace Corvane.Headset.Identity;

/// <summary>How the headset's platform answers identity requests. The defaults answer promptly and correctly.</summary>
public sealed record IdentitySettings
{
    /// <summary>Seconds between a request and its answer; the answer never comes before the next frame.</summary>
    public float ReplyDelaySeconds { get; init; }

    /// <summary>When set, every signed-in-user request fails with this text.</summary>
    public string? FailureText { get; init; }

    /// <summary>The error code that goes with <see cref="FailureText"/>.</summary>
    public int FailureCode { get; init; } = PlatformErrorCodes.ServiceUnavailable;

    /// <summary>Answers with a user record whose ID is 0, as for an account not entitled to the application.</summary>
    public bool Unentitled { get; init; }
}
