namespace Corvane.Relay.Transport;

/// <summary>A transport fed from other threads: the server's loop wakes when something has arrived.</summary>
internal interface ISignallingServerTransport
{
    event Action? Arrived;
}

/// <summary>A transport with threads of its own, whose processor time and allocations belong to the server's.</summary>
internal interface IThreadedServerTransport : ISignallingServerTransport
{
    IReadOnlyList<int> ThreadIds { get; }

    long AllocatedBytes { get; }
}
