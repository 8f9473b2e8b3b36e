using Microsoft.Extensions.Hosting;

namespace Rampart.DevServer;

/// <summary>
/// Leaves Ctrl+C and SIGTERM to the process that embeds the servers. The web host's console lifetime would take
/// them for itself: it stops only the servers and keeps the process waiting for an exit that never comes.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
