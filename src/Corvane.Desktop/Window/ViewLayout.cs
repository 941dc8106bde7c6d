namespace Corvane.Desktop.Window;

/// <summary>A view's place in the window, in window pixels from the top left.</summary>
internal readonly record struct ViewRect(int X, int Y, int Width, int Height)
{
    public bool Contains(float x, float y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}

/// <summary>Arranges the headsets' views: one or two side by side, three or four in a two-by-two grid.</summary>
internal static class ViewLayout
{
    public static (int Columns, int Rows) Grid(int views) => views <= 2 ? (views, 1) : (2, 2);

    public static ViewRect[] Arrange(int views, int viewWidth, int viewHeight)
    {
        var (columns, _) = Grid(views);
        var rects = new ViewRect[views];
        for (var i = 0; i < views; i++)
            rects[i] = new ViewRect(i % columns * viewWidth, i / columns * viewHeight, viewWidth, viewHeight);
        return rects;
    }

    public static (int Width, int Height) WindowSize(int views, int viewWidth, int viewHeight)
    {
        var (columns, rows) = Grid(views);
        return (columns * viewWidth, rows * viewHeight);
    }
}
