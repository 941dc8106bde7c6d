namespace Corvane.Platform.Multiplayer;

/// <summary>What a <see cref="DisconnectCause"/> means, in words a user reads (the member names are logged as they stand).</summary>
public static class DisconnectCauseWords
{
    public static string InWords(this DisconnectCause cause) => cause switch
    {
        DisconnectCause.ClientRequest => "this headset disconnected",
        DisconnectCause.ServerUnreachable => "the relay server could not be reached",
        DisconnectCause.Timeout => "the relay server stopped answering",
        DisconnectCause.ServerFull => "the relay server is full",
        DisconnectCause.Refused => "the relay server refused this application, protocol version or region",
        DisconnectCause.Kicked => "the relay server dropped this headset for malformed, oversized or too many messages",
        DisconnectCause.ServerShutdown => "the relay server shut down",
        DisconnectCause.NetworkError => "the network failed under the connection",
        DisconnectCause.UnknownHost => "the relay server's host name is unknown",
        _ => "the connection ended",
    };
}
