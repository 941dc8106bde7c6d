/*
 * Reads shader text from resources embedded in the assembly and expands includes recursively, so a
 * caller of Load gets one complete source string.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Corvane.Desktop.Rendering;

/// <summary>GLSL sources shipped inside the program, with <c>#include "file"</c> lines replaced by the file.</summary>
internal static partial class ShaderSources
{
    public const string VertexFile = "surface.vs";

    public static string Load(string fileName) => Expand(fileName, depth: 0);

    private static string Expand(string fileName, int depth)
    {
        // The requested file is depth 0, so includes may nest four deep; a file that includes
        // itself ends here instead of overflowing the stack.
        if (depth > 4) throw new InvalidOperationException($"Shader includes nest too deeply at {fileName}.");
        var source = Read(fileName);
        return Include().Replace(source, m => Expand(m.Groups[1].Value, depth + 1));
    }

    private static string Read(string fileName)
    {
        var assembly = Assembly.GetExecutingAssembly();
        var resource = $"Corvane.Desktop.Rendering.Shaders.{fileName}";
        using var stream = assembly.GetManifestResourceStream(resource)
            ?? throw new FileNotFoundException($"The shader {fileName} is not built into the program.", resource);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Multiline makes the anchors match at each line, and the trailing \s* also takes in a
    /// carriage return.
    /// </summary>
    [GeneratedRegex("^#include \"([^\"]+)\"\\s*$", RegexOptions.Multiline)]
    private static partial Regex Include();
}
