using System.Numerics;
using Corvane.App.Volume;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Volume.Package;
using Corvane.Volume.Tests;

namespace Corvane.App.Tests;

/// <summary>
/// A world with the volume package over a resources folder, and an <see cref="InteractableVolumeRender"/>
/// wired to a root, a range slider and a render-mode dropdown as the volume scene wires it.
/// </summary>
internal sealed class VolumeViewerFixture : IDisposable
{
    public static readonly string PackagedResources = Path.Combine(AppContext.BaseDirectory, "Resources");

    public VolumeViewerFixture(string resources)
    {
        World = new World("volume-viewer", new WorldOptions { ResourcesDirectory = resources, LogToConsole = false, Seed = 1 });
        VolumeRenderingPackage.Install(World);
        using (World.DeferCreation())
        {
            var root = World.CreateObject("VolumeRoot");
            root.Transform.Position = new Vector3(0.3f, 1.5f, 0.6f);
            root.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0f);
            root.Transform.LocalScale = new Vector3(2f);
            Root = root.Transform;
            Slider = World.CreateObject("MinMaxSlider").AddComponent<RangeSlider>();
            Dropdown = World.CreateObject("Dropdown_RenderMode").AddComponent<Dropdown>();
            Dropdown.Options.AddRange(["DVR", "MIP", "Iso"]);
            Viewer = World.CreateObject("VolumeRender").AddComponent<InteractableVolumeRender>();
            Viewer.root = Root;
            Viewer.minMaxSlider = Slider;
            Viewer.Dropdown_RenderMode = Dropdown;
        }
    }

    public World World { get; }
    public Transform Root { get; }
    public RangeSlider Slider { get; }
    public Dropdown Dropdown { get; }
    public InteractableVolumeRender Viewer { get; }

    public VolumeRenderedObject? Volume => World.Find(VolumeRenderedObject.ObjectName)?.GetComponent<VolumeRenderedObject>();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(1f / 60f);
    }

    /// <summary>Steps until the condition holds, with a generous real-time ceiling for the package's worker thread.</summary>
    public bool StepUntil(Func<bool> done, double seconds = 60) => World.StepUntil(done, seconds);

    /// <summary>Steps until the viewer's start routine has connected the controls (the volume is placed by then).</summary>
    public void WaitUntilConnected() => Assert.True(StepUntil(() => Slider.OnValueChanged.ListenerCount > 0), "the volume was not created in time");

    public void Dispose() => World.Dispose();
}
