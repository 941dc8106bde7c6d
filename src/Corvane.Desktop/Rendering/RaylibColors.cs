/*
 * Converts the engine's float colour channels to raylib's bytes, and scales a raylib colour's
 * alpha.
 */
using EngineColor = Corvane.Engine.Color;
using RaylibColor = Raylib_cs.Color;

namespace Corvane.Desktop.Rendering;

internal static class RaylibColors
{
    /// <summary>
    /// Adding 0.5 rounds to the nearest byte where the cast alone would truncate: 0.5 becomes 128.
    /// </summary>
    public static RaylibColor ToRaylib(this EngineColor color) => new(
        (byte)Math.Clamp(color.R * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(color.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(color.B * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(color.A * 255f + 0.5f, 0f, 255f));

    public static RaylibColor WithAlpha(this RaylibColor color, float alpha) =>
        new(color.R, color.G, color.B, (byte)Math.Clamp(color.A * alpha, 0f, 255f));
}
