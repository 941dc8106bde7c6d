/*
 * Builds a canvas object in the given world and fills it section by section, with each section
 * made by one private method that creates its widgets and wires their events to local functions.
 * The class holds only constants and fixed colours: a page number lives in its text widget, the
 * press count in a captured local, so panels built twice share no state. The sections hold no
 * references to one another, and each can be changed alone. All of them create widgets through one
 * generic helper, which parents, places and sizes them in canvas units.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Desktop.Hosting;

/// <summary>
/// A world-space panel with one of each widget, wired to each other so pointing at them shows they work:
/// a paged text with its page buttons, a button that counts presses and turns an icon green, a scrolled list,
/// a two-handle slider with its labels and a dropdown.
/// </summary>
public static class DemonstrationPanel
{
    public const string CanvasName = "DemonstrationPanel";
    public const string PressButtonName = "PressButton";
    /// <summary>
    /// World units per canvas unit, applied as the canvas object's scale: the 760 by 560 canvas
    /// spans 0.76 by 0.56 world units, and all positions and sizes below are in canvas units.
    /// </summary>
    private const float CanvasUnit = 0.001f;

    private static readonly Color Background = new(0.07f, 0.08f, 0.10f, 0.88f);
    private static readonly Color Muted = new(0.70f, 0.74f, 0.80f);

    /// <summary>
    /// Has to stay longer than its 340 by 150 box at size 20, or there is one page and the arrows
    /// change nothing.
    /// </summary>
    private const string PagedText =
        "This panel shows the widgets the application's panels are made of. The text here is longer than its box, " +
        "so it is shown one page at a time: the page count follows from the box and the font. Use the arrows below " +
        "to page through it. Point at a widget with the mouse (the right controller's ray) and click (the index " +
        "trigger) to press it. The button counts its presses, the slider has two handles with labels, and the " +
        "dropdown chooses one of three options. The list below scrolls when dragged.";

    public static Canvas Build(World world, Vector3 position)
    {
        var canvasObject = world.CreateObject(CanvasName);
        canvasObject.Transform.Position = position;
        canvasObject.Transform.LocalScale = new Vector3(CanvasUnit);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.Size = new Vector2(760f, 560f);
        var background = Add<Image>(canvasObject, "Background", Vector2.Zero, canvas.Size);
        background.Color = Background;
        background.Shape = ImageShape.RoundedRectangle;
        background.RaycastTarget = true;

        Text(canvasObject, "Title", new Vector2(0, 245), new Vector2(720, 40), "Corvane \u2013 widgets", 30f, HorizontalAlignment.Center);
        AddPagedText(canvasObject);
        AddCounter(canvasObject);
        AddList(canvasObject);
        AddSlider(canvasObject);
        AddDropdown(canvasObject);
        return canvas;
    }

    private static void AddPagedText(GameObject canvas)
    {
        var text = Text(canvas, "PagedText", new Vector2(-185, 125), new Vector2(340, 150), PagedText, 20f);
        var indicator = Text(canvas, "PageIndicator", new Vector2(-185, 28), new Vector2(110, 32), "", 22f, HorizontalAlignment.Center);
        indicator.VerticalAlignment = VerticalAlignment.Middle;
        // Pages count from 1, and the clamp stops the arrows at both ends: on page 1, the previous
        // button asks for page 0 and gets 1. Math.Clamp throws when its maximum is below its
        // minimum, so this relies on PageCount being at least 1.
        void Show(int page)
        {
            text.PageToDisplay = Math.Clamp(page, 1, text.PageCount);
            indicator.Text = $"{text.PageToDisplay}/{text.PageCount}";
        }
        ButtonWithLabel(canvas, "PreviousPage", "\u2190", new Vector2(-300, 28), new Vector2(64, 40), () => Show(text.PageToDisplay - 1));
        ButtonWithLabel(canvas, "NextPage", "\u2192", new Vector2(-70, 28), new Vector2(64, 40), () => Show(text.PageToDisplay + 1));
        // Fills the indicator, which was created empty, before any press.
        Show(1);
    }

    private static void AddCounter(GameObject canvas)
    {
        var icon = Add<Image>(canvas, "PressIcon", new Vector2(-95, -40), new Vector2(34, 34));
        icon.Shape = ImageShape.Circle;
        var counter = Text(canvas, "PressCount", new Vector2(-185, -88), new Vector2(340, 30), "Not pressed yet", 20f, HorizontalAlignment.Center);
        counter.Color = Muted;
        // Captured by the click handler, so the count lives as long as the button's listener and
        // starts at zero for each panel built.
        int presses = 0;
        ButtonWithLabel(canvas, PressButtonName, "Press me", new Vector2(-240, -40), new Vector2(190, 50), () =>
        {
            presses++;
            counter.Text = presses == 1 ? "Pressed once" : $"Pressed {presses} times";
            // Odd presses turn the icon green and even ones white: the third press shows "Pressed
            // 3 times" and green.
            icon.Color = presses % 2 == 1 ? Color.Green : Color.White;
        });
    }

    private static void AddList(GameObject canvas)
    {
        var view = Add<ScrollView>(canvas, "List", new Vector2(-185, -190), new Vector2(340, 130));
        // Made by hand because the Add helper always attaches a sized widget, while this object
        // needs only a layout. Eight rows of height 34 come to at least 272 units against a view
        // 130 high, which gives the list something to scroll.
        var content = canvas.World.CreateObject("Content");
        content.Transform.SetParent(view.Transform, worldPositionStays: false);
        content.AddComponent<VerticalLayout>();
        view.Content = content;
        for (int i = 1; i <= 8; i++)
        {
            // A for loop has one variable shared by all its closures; without this copy every row
            // would read "Row 9" when clicked, the value that ended the loop.
            int row = i;
            // The click action is empty because the real handler needs the button itself, which
            // exists only once this call returns.
            var button = ButtonWithLabel(content, $"Row{i}", $"Row {i}", Vector2.Zero, new Vector2(310, 34), () => { });
            button.OnClick.AddListener(() => button.Label!.Text = $"Row {row} \u00b7 chosen");
        }
    }

    private static void AddSlider(GameObject canvas)
    {
        Text(canvas, "SliderTitle", new Vector2(185, 200), new Vector2(340, 28), "Visibility window", 20f).Color = Muted;
        var slider = Add<RangeSlider>(canvas, "RangeSlider", new Vector2(185, 120), new Vector2(320, 36));
        slider.SetLimits(0f, 10f);
        slider.WholeNumbers = true;
        var readout = Text(canvas, "SliderValue", new Vector2(185, 72), new Vector2(340, 28), "", 20f, HorizontalAlignment.Center);
        // Attached before the values are set below, so that a change raised there already reaches
        // the empty readout, as "Window 2 to 7". The invariant culture keeps the number format the
        // same on every machine.
        slider.OnValueChanged.AddListener((min, max) =>
            readout.Text = string.Create(CultureInfo.InvariantCulture, $"Window {min:0} to {max:0}"));
        slider.SetValues(2f, 7f);
    }

    private static void AddDropdown(GameObject canvas)
    {
        Text(canvas, "DropdownTitle", new Vector2(185, 20), new Vector2(340, 28), "Render mode", 20f).Color = Muted;
        // The starting text matches what the listener below writes for index 0; it shows the
        // option's index, not its name.
        var readout = Text(canvas, "DropdownValue", new Vector2(185, -230), new Vector2(340, 28), "Option 0 chosen", 20f, HorizontalAlignment.Center);
        var dropdown = Add<Dropdown>(canvas, "Dropdown", new Vector2(185, -25), new Vector2(320, 44));
        dropdown.Options.AddRange(["Direct volume rendering", "Maximum intensity", "Isosurface"]);
        dropdown.OnValueChanged.AddListener(index => readout.Text = $"Option {index} chosen");
    }

    /// <summary>
    /// The label is a child of the button's object and 8 units smaller each way, so a 64 by 40
    /// button gets a 56 by 32 label. Callers can add further listeners to the returned button, as
    /// the list rows do.
    /// </summary>
    private static Button ButtonWithLabel(GameObject parent, string name, string label, Vector2 position, Vector2 size, Action onClick)
    {
        var button = Add<Button>(parent, name, position, size);
        button.OnClick.AddListener(onClick);
        var text = Text(button.GameObject, "Label", Vector2.Zero, size - new Vector2(8, 8), label, 20f, HorizontalAlignment.Center);
        text.VerticalAlignment = VerticalAlignment.Middle;
        return button;
    }

    private static TextWidget Text(GameObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize,
        HorizontalAlignment alignment = HorizontalAlignment.Left)
    {
        var widget = Add<TextWidget>(parent, name, position, size);
        widget.Text = text;
        widget.FontSize = fontSize;
        widget.HorizontalAlignment = alignment;
        return widget;
    }

    /// <summary>
    /// The parent is set before the local position, so the position is relative to the parent, in
    /// its plane at depth zero. Not keeping the world position lets the child take on the canvas's
    /// small scale.
    /// </summary>
    private static T Add<T>(GameObject parent, string name, Vector2 position, Vector2 size) where T : Widget, new()
    {
        var child = parent.World.CreateObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(position, 0f);
        var widget = child.AddComponent<T>();
        widget.Size = size;
        return widget;
    }
}
