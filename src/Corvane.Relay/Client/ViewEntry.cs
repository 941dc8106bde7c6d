using Corvane.Platform.Multiplayer;

namespace Corvane.Relay.Client;

/// <summary>What the client knows of one view: its component here (if any), owner, creator and stream order.</summary>
internal sealed class ViewEntry(int viewId)
{
    public int ViewId { get; } = viewId;

    /// <summary>The view's component in this world; null while none is registered for the ID.</summary>
    public NetworkView? View { get; set; }

    public int Owner { get; set; }

    public int Creator { get; set; }

    /// <summary>The template of a networked object; null for a scene view.</summary>
    public string? Template { get; set; }

    public bool IsNetworkedObject => Template is not null;

    public uint SendSequence { get; set; }

    public int LastSender { get; set; }

    public uint LastSequence { get; set; }

    /// <summary>Set once a stream payload was found too large, so the error is logged once.</summary>
    public bool StreamTooLargeReported { get; set; }

    /// <summary>True when an update from <paramref name="sender"/> numbered <paramref name="sequence"/> is newer than the last one applied.</summary>
    public bool AcceptSequence(int sender, uint sequence)
    {
        if (sender == LastSender && (int)(sequence - LastSequence) <= 0) return false;
        LastSender = sender;
        LastSequence = sequence;
        return true;
    }
}
