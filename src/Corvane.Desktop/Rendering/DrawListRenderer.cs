/*
 * Turns one view's draw list into raylib mesh draws, setting culling, depth writes and blending
 * again for each item so that none inherits them from the item before. The transparent items must
 * already be sorted and the passthrough feed rendered when Draw is called, since neither is done
 * here.
 */
using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>Draws a draw list inside 3D mode: opaque items first, then transparent ones far to near without writing depth (canvases excepted).</summary>
internal static class DrawListRenderer
{
    public static void Draw(DrawList list, in ViewUniforms view, Texture2D passthroughFeed)
    {
        foreach (var item in list.Opaque) DrawOne(item, view, passthroughFeed, writeDepth: true);
        foreach (var item in list.Transparent)
            DrawOne(item, view, passthroughFeed, writeDepth: item.Program.Definition.Name == ShaderSet.CanvasSurface);
        // The last item may have left depth writes or culling off, and GL's depth mask also blocks
        // depth clears.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawOne(in DrawItem item, in ViewUniforms view, Texture2D passthroughFeed, bool writeDepth)
    {
        var program = item.Program;
        var definition = program.Definition;
        program.Apply(item.Material, view);
        // The feed takes precedence over a texture the item carries itself.
        if (definition.ShowsPassthrough) program.SetTexture(passthroughFeed);
        else if (item.Texture is { } texture) program.SetTexture(texture);

        if (definition.DoubleSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
        if (writeDepth) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(definition.Blend == ShaderBlend.Premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
        Raylib.DrawMesh(item.Mesh, program.Material, item.Model);
        Raylib.EndBlendMode();
    }
}
