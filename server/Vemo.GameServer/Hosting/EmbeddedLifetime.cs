using Microsoft.Extensions.Hosting;

namespace Vemo.GameServer.Hosting;

/// <summary>
/// A host lifetime that leaves the process's signals alone: the server runs inside a process that owns Ctrl+C and
/// termination (the command line, the desktop), which stops the server itself when it ends.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
