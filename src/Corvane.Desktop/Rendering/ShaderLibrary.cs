namespace Corvane.Desktop.Rendering;

/// <summary>The compiled shaders by name. A material with an unknown shader name is drawn with the default shader, and the name is reported once.</summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly Dictionary<string, ShaderProgram> _programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);

    public ShaderLibrary()
    {
        var vertex = ShaderSources.Load(ShaderSources.VertexFile);
        foreach (var definition in ShaderSet.All)
            _programs[definition.Name] = new ShaderProgram(definition, definition.VertexFile is { } own ? ShaderSources.Load(own) : vertex);
    }

    public ShaderProgram this[string name] => _programs[name];

    public ShaderProgram For(string shaderName)
    {
        if (_programs.TryGetValue(shaderName, out var program)) return program;
        if (_reportedUnknown.Add(shaderName))
            Console.Error.WriteLine($"corvane: no shader named \"{shaderName}\"; drawing it with \"{ShaderSet.Default}\".");
        return _programs[ShaderSet.Default];
    }

    public void Dispose()
    {
        foreach (var program in _programs.Values) program.Dispose();
        _programs.Clear();
    }
}
