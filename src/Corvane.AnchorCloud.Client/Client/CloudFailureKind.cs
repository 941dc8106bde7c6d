namespace Corvane.AnchorCloud.Client;

/// <summary>Why a cloud call did not succeed.</summary>
public enum CloudFailureKind
{
    /// <summary>The call succeeded.</summary>
    None,

    /// <summary>No reply in time, or the caller cancelled the call.</summary>
    Timeout,

    /// <summary>The service could not be reached (connection refused or dropped, name not resolved).</summary>
    NetworkFailure,

    /// <summary>The service failed while handling the call (5xx).</summary>
    ServerError,

    /// <summary>Not signed in, a wrong secret, or an anchor the caller does not own (401, 403).</summary>
    Refused,

    /// <summary>The anchor does not exist (404).</summary>
    NotFound,

    /// <summary>The service rejected the request as malformed (other 4xx).</summary>
    InvalidRequest,
}
