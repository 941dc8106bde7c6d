/*
 * Checks that ViewLayout's window size and view rectangles agree for one to four headsets; three
 * already need the full two-by-two window.
 */
using Corvane.Desktop.Window;

namespace Corvane.Desktop.Tests.Window;

public sealed class ViewLayoutTests
{
    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(2, 2560, 720)]
    [InlineData(3, 2560, 1440)]
    [InlineData(4, 2560, 1440)]
    public void Views_sit_side_by_side_then_in_a_grid(int headsets, int width, int height)
    {
        Assert.Equal((width, height), ViewLayout.WindowSize(headsets, 1280, 720));
        var views = ViewLayout.Arrange(headsets, 1280, 720);
        Assert.Equal(headsets, views.Length);
        Assert.All(views, v => Assert.True(v.X + v.Width <= width && v.Y + v.Height <= height));
        // Rules out identical rectangles only; partly overlapping ones would pass.
        Assert.Equal(headsets, views.Distinct().Count());
    }
}
