using Raylib_cs;

namespace Corvane.Desktop.Tests.Rendering;

/// <summary>
/// How an image crosses its strong edges, wherever they are: scanning rows and columns, a step from one flat area to
/// another of clearly different colour is hard where it happens between two pixels, and soft where a pixel between
/// them holds a blend of the two. A drawing that is not anti-aliased crosses nearly every slanted edge hard.
/// </summary>
internal readonly record struct EdgeSteps(int Hard, int Soft)
{
    private const int Flat = 6;
    private const int Strong = 60;

    public double SoftShare => Hard + Soft == 0 ? 0 : (double)Soft / (Hard + Soft);

    /// <summary>The steps inside a rectangle of an image file.</summary>
    public static EdgeSteps In(string imageFile, int left, int top, int width, int height)
    {
        var image = Raylib.LoadImage(imageFile);
        try
        {
            var pixels = new Color[width, height];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    pixels[x, y] = Raylib.GetImageColor(image, left + x, top + y);
            int hard = 0, soft = 0;
            for (int y = 0; y < height; y++)
                Count(i => pixels[i, y], width, ref hard, ref soft);
            for (int x = 0; x < width; x++)
                Count(i => pixels[x, i], height, ref hard, ref soft);
            return new EdgeSteps(hard, soft);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void Count(Func<int, Color> line, int length, ref int hard, ref int soft)
    {
        for (int i = 0; i + 4 < length; i++)
        {
            Color a = line(i), b = line(i + 1), c = line(i + 2), d = line(i + 3), e = line(i + 4);
            if (Distance(a, b) > Flat) continue;
            if (Distance(b, c) >= Strong && Distance(c, d) <= Flat) hard++;
            else if (Distance(b, d) >= Strong && Distance(d, e) <= Flat && Between(b, c, d)) soft++;
        }
    }

    /// <summary>Whether <paramref name="middle"/> is a blend of the two, a fair way from both.</summary>
    private static bool Between(Color from, Color middle, Color to)
    {
        int step = Distance(from, to);
        return Distance(from, middle) >= step / 6 && Distance(middle, to) >= step / 6
            && Distance(from, middle) + Distance(middle, to) <= step * 5 / 4;
    }

    private static int Distance(Color p, Color q) =>
        Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
}
