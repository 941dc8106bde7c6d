using System.Globalization;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.App.App;

/// <summary>The start menu of scene 0: it attaches to its reference point and its buttons load scenes by index.</summary>
public sealed class MenuController : Behaviour
{
    /// <summary>Below this squared distance from the origin the menu counts as unplaced (the float nearest to 1e-10).</summary>
    public const float OriginSquaredDistance = 9.9999994e-11f;

    /// <summary>The point the menu attaches to.</summary>
    public Transform? referencePoint;

    protected override void OnStart()
    {
        Transform.SetParent(referencePoint, worldPositionStays: false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>A menu at the world origin has no place in front of the user yet: it hides itself.</summary>
    protected override void OnUpdate()
    {
        if (Transform.Position.LengthSquared() < OriginSquaredDistance) GameObject.SetActive(false);
    }

    public void OnLoadDemoScene(int iSceneIndex)
    {
        World.Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}:{1}", nameof(OnLoadDemoScene), iSceneIndex));
        World.Scenes.LoadScene(iSceneIndex);
    }
}
