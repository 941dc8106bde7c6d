using System.Numerics;
using Corvane.App.App;
using Corvane.App.Scenes;
using Corvane.Desktop.Overlay;
using Corvane.Desktop.Window;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Hosting;
using Corvane.Hosting.Tests.Support;
using Image = Corvane.Engine.UI.Image;

namespace Corvane.Desktop.Tests.Ui;

/// <summary>
/// Every scene's panels as the window shows them at the boot pose, in a view of the default size: opaque, inside
/// the view, with text at least <see cref="MinimumTextPixels"/> high, and in the co-location scenes the control panel
/// and the log panel apart, leaving the middle of the view to the room and the people in it and its top to the map.
/// </summary>
public sealed class PanelLegibilityTests : ScratchLabTest
{
    /// <summary>A font this many pixels high has capitals of about 10 px.</summary>
    private const float MinimumTextPixels = 16f;

    private static readonly Vector2 View = new(new WindowSettings().ViewWidth, new WindowSettings().ViewHeight);

    [Theory]
    [InlineData(CorvaneScenes.StartMenu)]
    [InlineData(CorvaneScenes.ManualCoLocation)]
    [InlineData(CorvaneScenes.AutomaticCoLocation)]
    [InlineData(CorvaneScenes.CachedCoLocation)]
    [InlineData(CorvaneScenes.Volume)]
    public void Panels_are_opaque_inside_the_view_and_their_text_is_legible_from_the_boot_pose(int scene)
    {
        var headset = Lab.AddHeadset(new HeadsetSetup { ProfileName = "reader", Scene = scene, OriginSeed = 1, WorldSeed = 1 });
        Lab.Fleet.Step(2);
        var camera = headset.World.MainCamera!;
        var canvases = headset.World.RootObjects.SelectMany(root => root.GetComponentsInChildren<Canvas>()).ToList();
        Assert.NotEmpty(canvases);

        foreach (var canvas in canvases)
        {
            var background = canvas.GameObject.GetComponentsInChildren<Image>(includeInactive: true).First();
            Assert.True(background.Size == canvas.Size && background.Color.A == 1f, $"{canvas.Name} has no opaque background");
            foreach (var corner in Corners(canvas))
            {
                var pixel = Project(camera, corner);
                Assert.True(pixel.X >= 0 && pixel.X <= View.X && pixel.Y >= 0 && pixel.Y <= View.Y, $"{canvas.Name} reaches {pixel}, out of the view");
            }
            foreach (var text in canvas.GameObject.GetComponentsInChildren<TextWidget>(includeInactive: true))
            {
                float pixels = TextPixels(camera, canvas, text);
                Assert.True(pixels >= MinimumTextPixels, $"{canvas.Name}/{text.Name}: text {pixels:F1} px high");
            }
        }

        if (scene is CorvaneScenes.StartMenu or CorvaneScenes.Volume) return;
        var control = ScreenRect(camera, Find(headset, ControlPanelScene.PanelName));
        var log = ScreenRect(camera, Find(headset, CoLocationScene.LogPanelName));
        Assert.True(control.Max.X < log.Min.X, $"the control panel {control} runs into the log panel {log}");
        Assert.True(control.Max.X <= View.X / 3 && log.Min.X >= View.X * 2 / 3, $"the panels {control} and {log} cover the middle of the view");
        float mapBottom = View.Y * MapPlacement.DockedDepth;
        Assert.True(control.Min.Y >= mapBottom && log.Min.Y >= mapBottom, $"the panels {control} and {log} reach under the docked map");
    }

    [Fact]
    public void The_shared_anchor_panel_is_opaque()
    {
        var headset = Lab.AddHeadset(new HeadsetSetup { ProfileName = "reader", Scene = CorvaneScenes.ManualCoLocation });
        Lab.Fleet.Step();
        using var scope = headset.World.MakeCurrent();
        var anchor = headset.World.Templates.Instantiate(AnchorTemplates.SharedAnchorTemplate);
        var canvas = anchor.GetComponentInChildren<Canvas>()!;
        var background = canvas.GameObject.GetComponentsInChildren<Image>(includeInactive: true).First();
        Assert.Equal((canvas.Size, 1f), (background.Size, background.Color.A));
    }

    private static Canvas Find(HeadsetWorld headset, string name) => headset.World.Find(name)!.GetComponentInChildren<Canvas>()!;

    private static IEnumerable<Vector3> Corners(Canvas canvas)
    {
        var half = canvas.Size / 2;
        foreach (var (x, y) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            yield return canvas.Transform.TransformPoint(new Vector3(half.X * x, half.Y * y, 0f));
    }

    private static UiRect ScreenRect(Camera camera, Canvas canvas)
    {
        var pixels = Corners(canvas).Select(c => Project(camera, c)).ToList();
        var min = new Vector2(pixels.Min(p => p.X), pixels.Min(p => p.Y));
        var max = new Vector2(pixels.Max(p => p.X), pixels.Max(p => p.Y));
        return new UiRect((min + max) / 2, max - min);
    }

    /// <summary>The height on screen of a line of the widget's font, where the widget is.</summary>
    private static float TextPixels(Camera camera, Canvas canvas, TextWidget text)
    {
        var (center, scale) = text.PlacementInCanvas();
        float worldSize = text.FontSize * scale.Y * canvas.Transform.LossyScale.Y;
        var at = canvas.Transform.TransformPoint(new Vector3(center, 0f));
        float depth = Vector3.Dot(at - camera.Transform.Position, camera.Transform.Forward);
        return worldSize / depth * PixelsPerUnitAtUnitDepth(camera);
    }

    /// <summary>Where a world point lands in the view, 0,0 top left, as the window's perspective projects it.</summary>
    private static Vector2 Project(Camera camera, Vector3 point)
    {
        var local = Vector3.Transform(point - camera.Transform.Position, Quaternion.Conjugate(camera.Transform.Rotation));
        float scale = PixelsPerUnitAtUnitDepth(camera) / local.Z;
        return new Vector2(View.X / 2 + local.X * scale, View.Y / 2 - local.Y * scale);
    }

    private static float PixelsPerUnitAtUnitDepth(Camera camera) => View.Y / 2 / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
}
