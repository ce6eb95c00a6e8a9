using Microsoft.Extensions.Hosting;

namespace Quillbrook.DevServer;

/// <summary>
/// The record service's web host lives inside another program (the server verb, the demo, tests): it must
/// not take Ctrl+C and termination signals for itself, or the program around it would never hear them.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
