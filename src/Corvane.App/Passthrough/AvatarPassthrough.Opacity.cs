using System.Numerics;

namespace Corvane.App.Passthrough;

public sealed partial class AvatarPassthrough
{
    public const float AlwaysOpacity = 0.75f;

    /// <summary>Momentum mode's gain: opacity = summed momentum × 25 / d².</summary>
    public const float MomentumGain = 25f;

    /// <summary>
    /// Heads nearer than this horizontally count as this far apart in momentum mode, so two heads at the same
    /// spot get a finite opacity instead of a division by zero.
    /// </summary>
    public const float MomentumMinDistance = 0.1f;

    /// <summary>Computes the opacity for the current mode, applies it, then advances this user's momentum.</summary>
    public void SetAlpha()
    {
        var h = head!.Position;
        var distance = HorizontalDistance(manager.localHead.Position, h);
        SetValue(Opacity(manager.visualization, distance, momentum + manager.localMomentum, manager.distNear, manager.distFar));
        MomentumRule.Advance(ref momentum, ref prevHeadPos, ref prevRightPos, ref prevLeftPos,
            h, right!.Position, left!.Position, World.Time.DeltaTime);
    }

    /// <summary>The cut-out's opacity in a mode, at a horizontal distance, with both users' summed momentum; unclamped.</summary>
    public static float Opacity(CoLocAvatarVisualization mode, float horizontalDistance, float summedMomentum, float distNear, float distFar)
    {
        switch (mode)
        {
            case CoLocAvatarVisualization.MomentumPassthrough:
                var d = MathF.Max(horizontalDistance, MomentumMinDistance);
                return summedMomentum * MomentumGain / d / d;
            case CoLocAvatarVisualization.DistancePassthrough:
                // With no room between near and far (a zero or negative span) the fade is a step at distNear, not a NaN.
                if (distFar <= distNear) return horizontalDistance <= distNear ? 1f : 0f;
                var t = (distNear - horizontalDistance) / (distFar - distNear) + 1f;
                return t < 0f ? 0f : MathF.Min(t, 1f);
            case CoLocAvatarVisualization.AlwaysPassthrough:
                return AlwaysOpacity;
            default:
                return 0f;
        }
    }

    public static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public void SetValue(float alpha)
    {
        if (dots) SetDotValue(alpha);
        else SetQuadAlpha(alpha);
    }

    /// <summary>Every dot gets the opacity, clamped to 0…1.</summary>
    public void SetDotValue(float alpha)
    {
        foreach (var dot in passthroughDots) dot.UpdateAlpha(alpha, false);
    }

    /// <summary>"_Alpha" of the mesh's own material instance, unclamped: values above 1 reach the material.</summary>
    public void SetQuadAlpha(float alpha) => meshRenderer!.Material.SetFloat(PassthroughProperties.Alpha, alpha);
}
