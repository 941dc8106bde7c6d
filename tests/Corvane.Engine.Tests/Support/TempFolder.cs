/*
 * Gives a test its own folder with a unique name under the system's temporary path, created on
 * construction and deleted with its contents on disposal.
 */
namespace Corvane.Engine.Tests.Support;

internal sealed class TempFolder : IDisposable
{
    public TempFolder() => System.IO.Directory.CreateDirectory(Path);

    /// <summary>
    /// Initialized before the constructor body runs, so the folder can be created from it there.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "corvane-engine-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            System.IO.Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
