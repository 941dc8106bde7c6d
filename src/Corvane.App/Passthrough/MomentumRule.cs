using System.Numerics;

namespace Corvane.App.Passthrough;

/// <summary>
/// How much a tracked person is moving, the same rule for the local user and every co-local one: the momentum
/// decays by 2.5 % a frame and grows with the distance the head (twice) and each hand moved since the previous
/// frame, times the frame time (a deliberately frame-rate dependent measure).
/// </summary>
public static class MomentumRule
{
    public const float Decay = 0.975f;

    public static void Advance(ref float momentum, ref Vector3 prevHead, ref Vector3 prevRight, ref Vector3 prevLeft,
        Vector3 head, Vector3 right, Vector3 left, float frameTime)
    {
        momentum *= Decay;
        momentum += Vector3.Distance(head, prevHead) * frameTime * 2f;
        prevHead = head;
        momentum += Vector3.Distance(right, prevRight) * frameTime;
        prevRight = right;
        momentum += Vector3.Distance(left, prevLeft) * frameTime;
        prevLeft = left;
    }
}
