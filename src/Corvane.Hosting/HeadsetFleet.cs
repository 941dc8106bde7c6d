using System.Diagnostics;
using Corvane.Headset.Physical;

namespace Corvane.Hosting;

/// <summary>
/// Several headsets in one physical world, stepped together frame by frame with a fixed frame duration:
/// the lab's and the tests' way of running a co-location flow headless. Network and storage replies
/// arrive on their own threads, so each frame leaves them a moment before the next one starts. With live
/// pacing the frames run on the real clock instead, with uneven gaps, as in the window.
/// </summary>
public sealed class HeadsetFleet : IDisposable
{
    public const float FrameDuration = 1f / 60f;

    private readonly List<HeadsetWorld> _headsets = [];
    private readonly TimeSpan _pause;

    /// <param name="pausePerFrame">Real time given to network and storage threads between frames.</param>
    public HeadsetFleet(ServiceEndpoints services, TimeSpan? pausePerFrame = null)
    {
        Services = services;
        _pause = pausePerFrame ?? TimeSpan.FromMilliseconds(1);
    }

    public PhysicalWorld PhysicalWorld { get; } = new();
    public ServiceEndpoints Services { get; }
    public IReadOnlyList<HeadsetWorld> Headsets => _headsets;

    /// <summary>Cancelled when the run is to stop (Ctrl+C, SIGTERM): the next step throws, so the run unwinds and cleans up.</summary>
    public CancellationToken Stopping { get; init; }

    /// <summary>Steps every world on the real clock with these gaps between frames; none steps by <see cref="FrameDuration"/>.</summary>
    public LiveFramePacing? LivePacing { get; set; }

    public HeadsetWorld Add(HeadsetSetup setup)
    {
        var headset = HeadsetWorld.Create(PhysicalWorld, Services, setup);
        _headsets.Add(headset);
        return headset;
    }

    /// <summary>Takes a headset off (its wearer leaves the room, its world ends).</summary>
    public void Remove(HeadsetWorld headset)
    {
        if (_headsets.Remove(headset))
            headset.Dispose();
    }

    /// <summary>Runs one frame of every headset, in the order they were added.</summary>
    public void Step()
    {
        Stopping.ThrowIfCancellationRequested();
        if (LivePacing is { } live)
        {
            foreach (var headset in _headsets)
                headset.Step();
            Thread.Sleep(live.NextPause());
            return;
        }
        foreach (var headset in _headsets)
            headset.Step(FrameDuration);
        if (_pause > TimeSpan.Zero)
            Thread.Sleep(_pause);
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
            Step();
    }

    /// <summary>
    /// Steps until <paramref name="done"/> holds, giving up once <paramref name="maxSeconds"/> have passed both in
    /// frame time and in real time: frames usually run faster than real time, and on a busy machine the replies
    /// of network and storage threads would otherwise be given up on before they could arrive.
    /// </summary>
    public bool RunUntil(Func<bool> done, double maxSeconds)
    {
        var frames = (long)Math.Ceiling(maxSeconds / FrameDuration);
        var limit = TimeSpan.FromSeconds(maxSeconds);
        var clock = Stopwatch.StartNew();
        for (long frame = 0; frame < frames || clock.Elapsed < limit; frame++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public void Dispose()
    {
        foreach (var headset in _headsets)
            headset.Dispose();
        _headsets.Clear();
    }
}
