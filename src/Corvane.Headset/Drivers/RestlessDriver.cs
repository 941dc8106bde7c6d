using System.Numerics;
using Corvane.Engine;
using Corvane.Platform.Xr;

namespace Corvane.Headset.Drivers;

/// <summary>
/// A wearer who never stands still, as people in a headset do: between the steps of a scripted driver (which it
/// plays first, whenever it has any) the wearer drifts about the room, turns and nods the head, and waves both
/// hands, the right one tilted every which way but pointing below the panels ahead. Each wearer moves to its own
/// rhythm, drawn from the seed.
/// </summary>
public sealed class RestlessDriver : IInputDriver
{
    private const float DriftSpeed = 0.35f;
    private const float TurnSpeed = 45f;

    private readonly ScriptedDriver _script;
    private readonly float[] _rates;
    private readonly float[] _phases;
    private float _time;

    public RestlessDriver(ScriptedDriver script, int seed)
    {
        _script = script;
        var random = new Random(seed);
        // Periods between about 2.5 s and 9 s, so the motions never line up.
        _rates = [.. Enumerable.Range(0, 10).Select(_ => (float)(0.7 + random.NextDouble() * 1.8))];
        _phases = [.. Enumerable.Range(0, 10).Select(_ => (float)(random.NextDouble() * 2 * Math.PI))];
    }

    public void Drive(SimulatedHeadset headset, float deltaTime)
    {
        _time += deltaTime;
        if (!_script.IsIdle)
        {
            _script.Drive(headset, deltaTime);
            return;
        }
        var wearer = headset.Wearer;
        var head = wearer.Head;

        var heading = head.Heading + TurnSpeed * Wave(0) * deltaTime;
        var drift = new Vector3(Wave(1), 0f, Wave(2)) * DriftSpeed * deltaTime;
        var (min, max) = headset.Room.FloorExtent();
        var position = head.Position + drift;
        position = new Vector3(
            Math.Clamp(position.X, min.X + Physical.StandingPlaces.WallClearance, max.X - Physical.StandingPlaces.WallClearance),
            Physical.Wearer.StandingEyeHeight + 0.05f * Wave(3),
            Math.Clamp(position.Z, min.Y + Physical.StandingPlaces.WallClearance, max.Y - Physical.StandingPlaces.WallClearance));
        wearer.Head = new Pose(position, Rotations.FromEuler(12f * Wave(4), heading, 4f * Wave(5)));

        var body = wearer.BodyFrame;
        var right = new Vector3(0.2f + 0.08f * Wave(6), -0.35f + 0.1f * Wave(7), 0.35f + 0.1f * Wave(8));
        // Pitched down by 15° to 65°, turned and rolled: an anchor placed from this hand is tilted.
        var rightTilt = Rotations.FromEuler(40f + 25f * Wave(9), 30f * Wave(6), 45f * Wave(7));
        wearer.RightHand = new Pose(body.TransformPoint(right), body.Rotation * rightTilt);
        var left = new Vector3(-0.2f - 0.06f * Wave(8), -0.35f + 0.08f * Wave(9), 0.3f + 0.08f * Wave(1));
        wearer.LeftHand = new Pose(body.TransformPoint(left), body.Rotation * Rotations.FromEuler(20f * Wave(2), -20f * Wave(3), 30f * Wave(4)));
    }

    private float Wave(int motion) => MathF.Sin(_rates[motion] * _time + _phases[motion]);
}
