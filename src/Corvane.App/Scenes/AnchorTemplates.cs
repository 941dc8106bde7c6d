/*
 * Builds two anchor objects in code and registers the builder of each under a template name.
 * Register hands the two Build methods to the world's template store; each receives a root object,
 * adds the anchor components first, then a marker cube and a scaled canvas. Every widget on a
 * canvas goes through AddChild, which parents it and places it in canvas units. The builders store
 * the widgets that change later in fields of the anchor component and bind button clicks to its
 * methods, so that component must exist before the panel is filled.
 */
using System.Numerics;
using Corvane.App.Anchors;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform.Anchors;

namespace Corvane.App.Scenes;

/// <summary>
/// The anchor templates: a spatial anchor with a small marker, plus either a <see cref="SharedAnchor"/> with its
/// world-space panel (manual and automatic co-location) or a <see cref="CachedSharedAnchor"/> with its state
/// image (cached-anchor flow). The panel sits a little above the anchor; canvas units are half millimetres.
/// </summary>
public static class AnchorTemplates
{
    public const string SharedAnchorTemplate = "SharedSpatialAnchor";
    public const string CachedAnchorTemplate = "CachedSpatialAnchor";

    public static readonly Color IconGray = new(0.45f, 0.45f, 0.45f, 1f);
    public static readonly Color IconGreen = new(0.15f, 0.8f, 0.25f, 1f);

    /// <summary>
    /// Metres per canvas unit at a root scale of 1: the 480 by 270 shared panel comes out 0.24 m
    /// wide and 0.135 m high.
    /// </summary>
    private const float CanvasUnit = 0.0005f;
    /// <summary>
    /// With the panel 0.135 m high, its lower edge lies at 0.13 - 0.0675 = 0.0625 m, clear of the
    /// marker cube, which reaches 0.025 m above the anchor.
    /// </summary>
    private static readonly Vector3 PanelOffset = new(0f, 0.13f, 0f);
    private static readonly Vector2 SharedPanelSize = new(480f, 270f);
    private static readonly Color PanelBackground = new(0.08f, 0.09f, 0.11f, 1f);
    private static readonly Color MarkerColor = new(0.95f, 0.55f, 0.1f, 1f);

    public static void Register(World world)
    {
        world.Templates.Register(SharedAnchorTemplate, BuildSharedAnchor);
        world.Templates.Register(CachedAnchorTemplate, BuildCachedAnchor);
    }

    private static void BuildSharedAnchor(GameObject root)
    {
        root.AddComponent<SpatialAnchor>();
        var shared = root.AddComponent<SharedAnchor>();
        // The same gray is given to the icons when AddIcon creates them, so their first colour
        // matches the component's own gray state.
        shared.grayColor = IconGray;
        shared.greenColor = IconGreen;
        AddMarker(root);

        var canvas = AddCanvas(root, SharedPanelSize);
        AddImage(canvas, "Background", Vector2.Zero, SharedPanelSize, PanelBackground, ImageShape.RoundedRectangle);

        shared.anchorName = AddText(canvas, "AnchorName", new Vector2(0f, 100f), new Vector2(460f, 34f), "", 24f);

        shared.saveIcon = AddIcon(canvas, "Saved", -150f);
        shared.shareIcon = AddIcon(canvas, "Shared", 0f);
        shared.alignIcon = AddIcon(canvas, "Aligned", 150f);

        AddButton(canvas, "SaveButton", "Save", -184f, shared.OnSaveLocalButtonPressed);
        AddButton(canvas, "HideButton", "Hide", -92f, shared.OnHideButtonPressed);
        AddButton(canvas, "EraseButton", "Erase", 0f, shared.OnEraseButtonPressed);
        // The share button is the one whose object the component keeps; the others are reached
        // only through their click listeners.
        shared.shareButton = AddButton(canvas, "ShareButton", "Share", 92f, shared.OnShareButtonPressed);
        AddButton(canvas, "AlignButton", "Align", 184f, shared.OnAlignButtonPressed);
    }

    private static void BuildCachedAnchor(GameObject root)
    {
        root.AddComponent<SpatialAnchor>();
        var cached = root.AddComponent<CachedSharedAnchor>();
        AddMarker(root);

        // 90 units make a canvas 0.045 m square, and the 80-unit circle leaves a 5-unit margin on
        // each side.
        var canvas = AddCanvas(root, new Vector2(90f, 90f));
        cached.sharedAnchorImage = AddImage(canvas, "SharedAnchorImage", Vector2.Zero, new Vector2(80f, 80f), IconGray, ImageShape.Circle);
    }

    private static void AddMarker(GameObject root)
    {
        var marker = root.World.CreateObject("Marker");
        // Passing false keeps the local pose, so the new marker sits on the anchor and moves with
        // it instead of holding its place in the world.
        marker.Transform.SetParent(root.Transform, worldPositionStays: false);
        marker.Transform.LocalScale = new Vector3(0.05f);
        marker.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Create(PrimitiveType.Cube);
        marker.AddComponent<MeshRenderer>().Material.Color = MarkerColor;
    }

    private static GameObject AddCanvas(GameObject root, Vector2 size)
    {
        var canvasObject = root.World.CreateObject("Canvas");
        canvasObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        canvasObject.Transform.LocalPosition = PanelOffset;
        canvasObject.Transform.LocalScale = new Vector3(CanvasUnit);
        canvasObject.AddComponent<Canvas>().Size = size;
        return canvasObject;
    }

    private static GameObject AddChild(GameObject parent, string name, Vector2 position)
    {
        var child = parent.World.CreateObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // The position is relative to the parent, with zero depth, so a canvas child lies in the
        // canvas plane and a button's label is placed from the button's own centre.
        child.Transform.LocalPosition = new Vector3(position, 0f);
        return child;
    }

    private static Image AddImage(GameObject parent, string name, Vector2 position, Vector2 size, Color color, ImageShape shape)
    {
        var image = AddChild(parent, name, position).AddComponent<Image>();
        image.Size = size;
        image.Color = color;
        image.Shape = shape;
        return image;
    }

    private static TextWidget AddText(GameObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize)
    {
        var widget = AddChild(parent, name, position).AddComponent<TextWidget>();
        widget.Size = size;
        widget.Text = text;
        widget.FontSize = fontSize;
        widget.HorizontalAlignment = HorizontalAlignment.Center;
        return widget;
    }

    /// <summary>A round state icon with its caption beneath it; it starts gray.</summary>
    private static Image AddIcon(GameObject canvas, string caption, float x)
    {
        // The caption also names the objects: "Saved" gives "SavedIcon" and "SavedCaption". The
        // icon spans 36 to 68 in height and the caption 2 to 30, and captions 140 wide fit the 150
        // spacing of the callers.
        var icon = AddImage(canvas, caption + "Icon", new Vector2(x, 52f), new Vector2(32f, 32f), IconGray, ImageShape.Circle);
        AddText(canvas, caption + "Caption", new Vector2(x, 16f), new Vector2(140f, 28f), caption, 20f);
        return icon;
    }

    private static GameObject AddButton(GameObject canvas, string name, string label, float x, Action onClick)
    {
        var buttonObject = AddChild(canvas, name, new Vector2(x, -76f));
        var button = buttonObject.AddComponent<Button>();
        // Buttons 84 wide at a spacing of 92 leave gaps of 8; the row of five spans -226 to 226,
        // inside the panel's half width of 240. A wider button or a sixth one needs new x values.
        button.Size = new Vector2(84f, 54f);
        button.OnClick.AddListener(onClick);
        var text = AddText(buttonObject, "Label", Vector2.Zero, new Vector2(80f, 46f), label, 20f);
        // AddText centres only horizontally, so the label's vertical centring is set here.
        text.VerticalAlignment = VerticalAlignment.Middle;
        return buttonObject;
    }
}
