/*
 * Bundles one booted headset with its camera rig, anchor runtime and scene model, so test helpers
 * can take a single argument.
 */
using Corvane.Engine;
using Corvane.Headset.Anchors;
using Corvane.Headset.SceneModel;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.Headset.Tests.AnchorFixtures;

/// <summary>One booted headset of an <see cref="AnchorBench"/>.</summary>
public sealed record BenchHeadset(SimulatedHeadset Headset, CameraRig Rig, SimulatedAnchorRuntime Anchors, SimulatedSceneModel Scene)
{
    public World World => Headset.World;
}
