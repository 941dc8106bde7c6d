using System.Numerics;
using Corvane.Engine;
using Corvane.Platform.Xr;

namespace Corvane.Headset.Tracking;

/// <summary>
/// The error of one headset's tracking, advanced once a frame from the wearer's true head: where the tracking space
/// has slid to in the room since it last matched the map (<see cref="Offset"/>), whether tracking is lost, and what
/// has happened so far. Drift grows with each step and turn; a relocalisation takes it all back at once; a loss
/// freezes everything until it ends with a relocalisation.
/// </summary>
public sealed class TrackingError
{
    private const float DegreesToRadians = MathF.PI / 180f;

    private readonly TrackingErrorSettings _settings;
    private readonly Random _random;
    private readonly VisitedPlaces? _places;
    private Pose? _previousHead;
    private double _now;
    private double _nextRelocalisation = double.PositiveInfinity;
    private double _nextLoss = double.PositiveInfinity;
    private double _lossEnds;
    private double _lastRelocalisation;
    private float _driftDirection;
    private float _headingSign;

    public TrackingError(TrackingErrorSettings settings, int seed)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.Problem() is { } problem) throw new ArgumentException(problem, nameof(settings));
        _settings = settings;
        _random = new Random(settings.Seed ?? seed);
        if (settings.RevisitRadiusMetres > 0)
            _places = new VisitedPlaces((float)settings.RevisitRadiusMetres, settings.RevisitAfterSeconds);
        DrawDirections();
    }

    /// <summary>How this headset's tracking errs.</summary>
    public TrackingErrorSettings Settings => _settings;

    /// <summary>
    /// Ground truth: the rigid motion, in the room's frame, that takes the tracking space from where it matched the
    /// map to where it is now. The identity while nothing has drifted.
    /// </summary>
    public Pose Offset { get; private set; } = Pose.Identity;

    public bool IsLost { get; private set; }

    public int Relocalisations { get; private set; }

    public int Losses { get; private set; }

    /// <summary>The largest jump a relocalisation took back so far, in millimetres at the wearer's head.</summary>
    public float LargestJumpMillimetres { get; private set; }

    /// <summary>The jumps taken back so far, added up, in millimetres at the wearer's head.</summary>
    public double TotalJumpMillimetres { get; private set; }

    /// <summary>Metres walked (on the floor) and degrees turned since the headset booted.</summary>
    public double DistanceWalked { get; private set; }

    public double DegreesTurned { get; private set; }

    /// <summary>One frame: the wearer's true head now, at <paramref name="now"/> seconds since boot.</summary>
    public void Advance(Pose head, double now)
    {
        _now = now;
        if (_previousHead is not { } previous)
        {
            _previousHead = head;
            _nextRelocalisation = now + Exponential(_settings.RelocalisationIntervalSeconds);
            _nextLoss = now + Exponential(_settings.LossIntervalSeconds);
            return;
        }
        _previousHead = head;
        if (IsLost)
        {
            if (now >= _lossEnds)
            {
                IsLost = false;
                Relocalise();
            }
            return;
        }

        // The frame tracking is lost in reports nothing new: no drift, and no relocalisation the app could not follow.
        if (now >= _nextLoss)
        {
            LoseTracking(_settings.LossMinSeconds + _random.NextDouble() * (_settings.LossMaxSeconds - _settings.LossMinSeconds));
            return;
        }
        Drift(previous, head);
        var onFloor = new Vector2(head.Position.X, head.Position.Z);
        var revisit = _places?.Visit(onFloor, now) == true && now - _lastRelocalisation >= _settings.RevisitAfterSeconds;
        if (revisit || now >= _nextRelocalisation) Relocalise();
    }

    /// <summary>The runtime recognises where it is: the drift accumulated is taken back in one step.</summary>
    public void Relocalise()
    {
        var jump = JumpAt(_previousHead?.Position ?? Vector3.Zero);
        LargestJumpMillimetres = MathF.Max(LargestJumpMillimetres, jump);
        TotalJumpMillimetres += jump;
        Offset = Pose.Identity;
        Relocalisations++;
        _lastRelocalisation = _now;
        _nextRelocalisation = _now + Exponential(_settings.RelocalisationIntervalSeconds);
        DrawDirections();
    }

    /// <summary>Tracking is lost for <paramref name="seconds"/>: the poses freeze, and it ends with a relocalisation.</summary>
    public void LoseTracking(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A loss lasts a finite number of seconds, 0 or more.");
        if (!IsLost) Losses++;
        IsLost = true;
        _lossEnds = Math.Max(_lossEnds, _now + seconds);
        _nextLoss = _now + seconds + Exponential(_settings.LossIntervalSeconds);
    }

    /// <summary>How far, in millimetres, the drift now puts a point of the room (the head, say) from where it is.</summary>
    public float JumpAt(Vector3 inRoom) => Vector3.Distance(Offset.TransformPoint(inRoom), inRoom) * 1000f;

    /// <summary>The drift of the heading now, in degrees in (−180, 180].</summary>
    public float HeadingDegrees => Rotations.Wrap180(Offset.Heading);

    /// <summary>
    /// The drift one step adds: a slide along the drift's wandering direction in proportion to the distance walked,
    /// and a turn about the head in proportion to the degrees turned.
    /// </summary>
    private void Drift(Pose previous, Pose head)
    {
        var step = new Vector2(head.Position.X - previous.Position.X, head.Position.Z - previous.Position.Z).Length();
        var turn = MathF.Abs(Rotations.Wrap180(head.Heading - previous.Heading));
        if (step <= 0 && turn <= 0) return;
        DistanceWalked += step;
        DegreesTurned += turn;

        _driftDirection += (float)(Gaussian() * _settings.DriftWanderDegrees * Math.Sqrt(step)) * DegreesToRadians;
        var slide = (float)(_settings.DriftPerMetre * step) * new Vector3(MathF.Sin(_driftDirection), 0, MathF.Cos(_driftDirection));
        var headingDrift = (float)(_settings.HeadingDriftPerDegree * turn) * _headingSign;
        var rotation = Pose.HeadingRotation(headingDrift);
        var aboutHead = new Pose(head.Position - Vector3.Transform(head.Position, rotation) + slide, rotation);
        Offset = aboutHead.Compose(Offset);
    }

    private void DrawDirections()
    {
        _driftDirection = (float)(_random.NextDouble() * 2 * Math.PI);
        _headingSign = (float)(_random.NextDouble() * 2 - 1);
    }

    /// <summary>Seconds to the next event of a process with this mean interval; never when the mean is 0.</summary>
    private double Exponential(double mean) =>
        mean <= 0 ? double.PositiveInfinity : -mean * Math.Log(1 - _random.NextDouble());

    private double Gaussian() =>
        Math.Sqrt(-2 * Math.Log(1 - _random.NextDouble())) * Math.Cos(2 * Math.PI * _random.NextDouble());
}
