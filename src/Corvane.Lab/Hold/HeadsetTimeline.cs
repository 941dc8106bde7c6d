using Corvane.Headset.Tracking;
using Corvane.Relay.Server;

namespace Corvane.Lab.Hold;

/// <summary>
/// One headset's record over a hold, on the wall clock: when it was first whole in the meeting, each time it stopped
/// being whole (and why) and when it was whole again, and how it stood when the hold ended.
/// </summary>
public sealed class HeadsetTimeline(string name)
{
    private readonly List<Outage> _outages = [];

    public string Name { get; } = name;

    public DateTimeOffset? FirstWhole { get; private set; }

    public IReadOnlyList<Outage> Outages => _outages;

    /// <summary>Why it is not whole now; none while it is.</summary>
    public string? Problem { get; private set; } = "not yet observed";

    /// <summary>The relay node it was last whole on.</summary>
    public RelayNodeAddress? Node { get; private set; }

    /// <summary>Its worst disagreement with another member when it was last whole.</summary>
    public FrameDisagreement Worst { get; private set; }

    public bool WholeNow => Problem is null;

    /// <summary>Takes one observation: <paramref name="problem"/> none means whole at <paramref name="now"/>.</summary>
    public void Observe(string? problem, FrameDisagreement worst, RelayNodeAddress node, DateTimeOffset now)
    {
        if (problem is null)
        {
            FirstWhole ??= now;
            if (Problem is not null && _outages.Count > 0 && _outages[^1].Back is null) _outages[^1] = _outages[^1] with { Back = now, BackOn = node };
            (Node, Worst) = (node, worst);
        }
        else if (Problem is null)
        {
            _outages.Add(new Outage(now, problem, null, null));
        }
        Problem = problem;
    }

    /// <summary>A time it was not whole: from when, why (as first seen), until when and on which node it was whole again.</summary>
    public sealed record Outage(DateTimeOffset Left, string Why, DateTimeOffset? Back, RelayNodeAddress? BackOn)
    {
        public TimeSpan? Length => Back - Left;
    }
}
