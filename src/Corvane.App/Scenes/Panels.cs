using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.App.Scenes;

/// <summary>Builds the scenes' world-space panels: a canvas with a background, texts and buttons.</summary>
internal static class Panels
{
    /// <summary>One canvas unit is a millimetre.</summary>
    public const float CanvasUnit = 0.001f;

    /// <summary>Panels are opaque: nothing of the room shows through behind their text.</summary>
    public static readonly Color Background = new(0.07f, 0.08f, 0.10f, 1f);

    /// <summary>A panel's title: what the panel is.</summary>
    public static readonly Color TitleText = new(0.55f, 0.78f, 1f, 1f);

    /// <summary>Labels beside values and hints: dimmer than what they label.</summary>
    public static readonly Color MutedText = new(0.62f, 0.66f, 0.72f, 1f);

    /// <summary>Thin rules between a panel's title, body and footer.</summary>
    public static readonly Color Rule = new(0.24f, 0.27f, 0.32f, 1f);

    public static GameObject AddCanvas(World world, string name, Transform? parent, Vector3 localPosition, Vector2 size)
    {
        var canvasObject = world.CreateObject(name);
        canvasObject.Transform.SetParent(parent, worldPositionStays: false);
        canvasObject.Transform.LocalPosition = localPosition;
        canvasObject.Transform.LocalScale = new Vector3(CanvasUnit);
        canvasObject.AddComponent<Canvas>().Size = size;
        var background = AddChild(canvasObject, "Background", Vector2.Zero).AddComponent<Image>();
        background.Size = size;
        background.Color = Background;
        background.Shape = ImageShape.RoundedRectangle;
        return canvasObject;
    }

    public static TextWidget AddText(GameObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize,
        HorizontalAlignment alignment = HorizontalAlignment.Left)
    {
        var widget = AddChild(parent, name, position).AddComponent<TextWidget>();
        widget.Size = size;
        widget.Text = text;
        widget.FontSize = fontSize;
        widget.HorizontalAlignment = alignment;
        return widget;
    }

    public static Button AddButton(GameObject parent, string name, string label, Vector2 position, Vector2 size, Action onClick,
        float fontSize = 20f)
    {
        var button = AddChild(parent, name, position).AddComponent<Button>();
        button.Size = size;
        button.OnClick.AddListener(onClick);
        var text = AddText(button.GameObject, "Label", Vector2.Zero, size - new Vector2(8f, 8f), label, fontSize, HorizontalAlignment.Center);
        text.VerticalAlignment = VerticalAlignment.Middle;
        return button;
    }

    /// <summary>A thin horizontal rule across the panel at height <paramref name="y"/>.</summary>
    public static Image AddRule(GameObject parent, string name, float y, float width) =>
        AddImage(parent, name, new Vector2(0f, y), new Vector2(width, 2f), Rule, ImageShape.Rectangle);

    public static Image AddImage(GameObject parent, string name, Vector2 position, Vector2 size, Color color, ImageShape shape)
    {
        var image = AddChild(parent, name, position).AddComponent<Image>();
        image.Size = size;
        image.Color = color;
        image.Shape = shape;
        return image;
    }

    public static GameObject AddChild(GameObject parent, string name, Vector2 position)
    {
        var child = parent.World.CreateObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(position, 0f);
        return child;
    }
}
