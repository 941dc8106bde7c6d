using Corvane.Hosting;

namespace Corvane.Hosting.Tests.Support;

/// <summary>A test class that runs each test against a scratch lab of its own: started before the test, disposed after it.</summary>
public abstract class ScratchLabTest : IAsyncLifetime
{
    private ScratchLab? _lab;

    private protected ScratchLab Lab => _lab ?? throw new InvalidOperationException("the scratch lab starts in InitializeAsync");

    public async Task InitializeAsync() => _lab = await ScratchLab.StartAsync();

    public async Task DisposeAsync()
    {
        if (_lab is not null) await _lab.DisposeAsync();
    }
}
