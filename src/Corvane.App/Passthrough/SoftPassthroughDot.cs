using System.Numerics;
using Corvane.Engine;

namespace Corvane.App.Passthrough;

/// <summary>One soft round window of a dots-mode cut-out: placed on a body point, facing the local viewer's head.</summary>
public sealed class SoftPassthroughDot : Behaviour
{
    /// <summary>The dot's renderer; its material has an "_Alpha" property.</summary>
    public MeshRenderer? mesh;

    /// <summary>The dot's opacity, within 0…1 after the first update.</summary>
    public float currentAlpha = 1f;

    /// <summary>What the dot faces: the local viewer's head.</summary>
    public Transform? target;

    public void Init(Transform target, Transform parent)
    {
        this.target = target;
        Transform.SetParent(parent, worldPositionStays: true);
    }

    public void Pos(Vector3 pos)
    {
        Transform.Position = pos;
        Transform.LookAt(target!.Position, Vector3.UnitY);
    }

    /// <summary>Sets the opacity (or, with <paramref name="delta"/>, adds to it), clamped to 0…1, on the dot's own material.</summary>
    public void UpdateAlpha(float alpha, bool delta)
    {
        if (delta) alpha += currentAlpha;
        currentAlpha = Math.Clamp(alpha, 0f, 1f);
        mesh!.Material.SetFloat(PassthroughProperties.Alpha, currentAlpha);
    }
}
