/*
 * Builds the shared test bed: a world with a simulated headset and anchor runtime, a camera rig,
 * and a SampleController wired to its widgets, preview and placement root. The constructor works
 * in order of dependence, since the controller needs the rig's right hand and the registered
 * anchor template. Tests then act between frames through Run, press the trigger, and move time on
 * with Step. They observe results through ControllerLines, AnchorObjects and the exposed parts.
 * Nothing advances on its own, so frame counts in tests are exact.
 */
using System.Numerics;
using Corvane.App.Anchors;
using Corvane.App.App;
using Corvane.App.Scenes;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Headset;
using Corvane.Headset.Anchors;
using Corvane.Headset.Physical;
using Corvane.Headset.Profiles;
using Corvane.Platform.Xr.Interaction;
using Corvane.Platform.Xr.Input;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.App.Tests;

/// <summary>
/// One headset's world holding the application controller with its log widgets, the right hand's pointing
/// ray, a panel the ray can be made to rest on, and the player alignment; no network.
/// </summary>
public sealed class SampleControllerFixture : IDisposable
{
    /// <summary>The log widget's box: 40 characters a line and 4 lines a page with the headless measurer.</summary>
    public static readonly Vector2 LogBox = new(400f, 100f);

    /// <summary>
    /// A new directory for each fixture keeps the profile of one test out of the next, although
    /// they all use the same profile name.
    /// </summary>
    private readonly string _profileRoot = Directory.CreateTempSubdirectory("corvane-app-tests-").FullName;

    public SampleControllerFixture(bool automaticCoLocation = false, bool withRay = true, string logTextAtStart = "",
        AnchorRuntimeSettings? anchorSettings = null, HeadsetOptions? headsetOptions = null)
    {
        // The fixed seeds here and in the default headset options make runs repeatable.
        World = new World("alice", new WorldOptions { LogToConsole = false, Seed = 7 });
        Headset = SimulatedHeadset.Install(World, new PhysicalWorld(), HeadsetProfile.Open("alice", _profileRoot),
            headsetOptions ?? new HeadsetOptions { OriginSeed = 3 });
        Anchors = SimulatedAnchorRuntime.Install(Headset, anchorSettings ?? new AnchorRuntimeSettings());
        AnchorTemplates.Register(World);

        using (World.MakeCurrent())
        {
            Rig = CameraRig.Create(World);
            // Without this component there is no ray that could rest on the panel, which lets a
            // test check the trigger on its own.
            if (withRay) Rig.RightHandAnchor.GameObject.AddComponent<RayInteractor>();
            // The panel is registered in every fixture but reports no hit until a test sets Shown.
            InteractionRegistry.For(World).AddRayTarget(Panel);
            // AddController fills the controller's fields after adding the component. Creating
            // both components in one deferred scope means that their references are complete when
            // the scope closes.
            using (World.DeferCreation())
            {
                Controller = AddController(automaticCoLocation, logTextAtStart);
                World.CreateObject("AlignPlayer").AddComponent<AlignPlayer>().player = Rig.Transform;
            }
        }
        // One frame passes before a test takes over, so tests meet the controller already started.
        Step();
    }

    public World World { get; }
    public SimulatedHeadset Headset { get; }
    public SimulatedAnchorRuntime Anchors { get; }
    public CameraRig Rig { get; }
    public SampleController Controller { get; }
    /// <summary>
    /// Refers to the preview of the latest AddController call; a second controller replaces it,
    /// while Controller keeps the first.
    /// </summary>
    public GameObject Preview { get; private set; } = null!;
    public TestPanel Panel { get; } = new();

    /// <summary>
    /// Also called by a test to add a second controller, in which case it has to go through Run so
    /// that the world is current. It reads Rig, so the rig must exist first.
    /// </summary>
    public SampleController AddController(bool automaticCoLocation = false, string logTextAtStart = "")
    {
        Preview = World.CreateObject("PlacementPreview");
        var root = World.CreateObject("PlacementRoot");
        root.Transform.SetParent(Preview.Transform, worldPositionStays: false);
        // The root sits 0.1 in front of the preview along its local Z, so it follows the preview
        // while anchors are placed slightly ahead of it.
        root.Transform.LocalPosition = new Vector3(0f, 0f, 0.1f);

        var controller = World.CreateObject("SampleController").AddComponent<SampleController>();
        controller.automaticCoLocation = automaticCoLocation;
        controller.rightHandAnchor = Rig.RightHandAnchor;
        controller.placementPreview = Preview;
        controller.placementRoot = root.Transform;
        controller.logText = World.CreateObject("LogText").AddComponent<TextWidget>();
        controller.logText.Size = LogBox;
        controller.logText.FontSize = 20f;
        controller.logText.Text = logTextAtStart;
        controller.pageText = World.CreateObject("PageText").AddComponent<TextWidget>();
        controller.anchorPrefab = AnchorTemplates.SharedAnchorTemplate;
        return controller;
    }

    /// <summary>
    /// Each frame lasts 1/60 s; 60 frames make one simulated second.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(1f / 60f);
    }

    /// <summary>The right index trigger goes down in the next frame.</summary>
    public void PressRightTrigger() => Headset.Controllers.Right.Tap(RawButton.RightIndexTrigger);

    /// <summary>
    /// Test code runs between frames, when this world is not the current one. The using block ends
    /// that state again even if the action throws, so a failed assertion inside it does not leak
    /// into other tests.
    /// </summary>
    public void Run(Action action)
    {
        using (World.MakeCurrent()) action();
    }

    /// <summary>
    /// Looks at root objects only and drops those without a living SharedAnchor. The order is that
    /// of RootObjects, which a test uses to tell the second anchor from the first.
    /// </summary>
    public SharedAnchor[] AnchorObjects() => World.RootObjects
        .Select(o => o.GetComponent<SharedAnchor>())
        .Where(a => a.IsAlive())
        .Cast<SharedAnchor>()
        .ToArray();

    /// <summary>The messages the controller wrote to the system log, without the prefix, oldest first.</summary>
    public List<string> ControllerLines() => World.Log.Entries
        .Where(e => e.Message.StartsWith("Corvane: ", StringComparison.Ordinal))
        .Select(e => e.Message["Corvane: ".Length..])
        .ToList();

    /// <summary>
    /// The anchor runtime goes before the world it was installed in, and the profile directory
    /// last, when neither uses it any more. An IOException is swallowed so that a leftover
    /// directory can't fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        Anchors.Dispose();
        World.Dispose();
        try { Directory.Delete(_profileRoot, recursive: true); } catch (IOException) { }
    }

    /// <summary>A panel filling the whole view: while it is shown, the ray rests on an interactable element of it.</summary>
    public sealed class TestPanel : IRayTarget
    {
        public bool Shown { get; set; }

        /// <summary>
        /// The hit is filled in either way and only the return value says whether it counts. Its
        /// distance is a fixed 0.5 along the ray, whatever the ray's direction or maxDistance.
        /// </summary>
        public bool Raycast(Ray ray, float maxDistance, out RayHit hit)
        {
            hit = new RayHit(this, ray.GetPoint(0.5f), 0.5f, IsInteractable: true);
            return Shown;
        }

        public void OnRayPointerEvent(Platform.Xr.Interaction.PointerEvent pointerEvent, RayHit hit) { }
    }
}
