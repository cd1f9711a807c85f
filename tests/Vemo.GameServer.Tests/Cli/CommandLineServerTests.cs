/*
 * Starts the built server as a separate process, waits for the line that says it is listening,
 * sends it SIGTERM and expects exit code 0. Each wait has its own time limit, and the child is
 * killed if the test fails halfway. The server's data goes to a temporary folder that Dispose
 * deletes.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vemo.GameServer.Tests.Cli;

/// <summary>The server's own executable, run as a child process the way an operator or a service manager runs it.</summary>
public sealed partial class CommandLineServerTests : IDisposable
{
    private const int SigTerm = 15;
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly string _data = Directory.CreateTempSubdirectory("vemo-cli-").FullName;

    [Fact]
    public async Task TerminationStopsTheServerAndItExitsCleanly()
    {
        // The signal is sent through libc, so on other systems the test returns here and counts as
        // passed.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        using var server = Process.Start(new ProcessStartInfo("dotnet", [ServerDll(), "--port", "0", "--data", _data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            using var started = new CancellationTokenSource(Bound);
            string? line;
            // Skips other output until the server reports that it listens, so the signal does not
            // hit a half-started process. A null line means the output ended first, and the
            // assertion below fails.
            do
                line = await server.StandardOutput.ReadLineAsync(started.Token);
            while (line is not null && !line.StartsWith("game server listening on", StringComparison.Ordinal));
            Assert.NotNull(line);

            // Process.Kill would end the server by force; SIGTERM lets it shut down by itself.
            // Zero means the signal was sent.
            Assert.Equal(0, Kill(server.Id, SigTerm));
            using var stopped = new CancellationTokenSource(Bound);
            await server.WaitForExitAsync(stopped.Token);
            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            // Disposing a Process does not stop the child, so one left over from a failed
            // assertion or a timeout is ended here.
            if (!server.HasExited)
                server.Kill(entireProcessTree: true);
        }
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private static string ServerDll()
    {
        // Climbs from the test's output folder to the one holding the solution file.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vemo.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        // This test project's own configuration and framework folders name the server's build output too.
        var output = Path.GetRelativePath(Path.Combine(dir.FullName, "tests", "Vemo.GameServer.Tests", "bin"), AppContext.BaseDirectory);
        // Nothing here builds the server: it must already be built in the configuration the tests
        // run in.
        return Path.Combine(dir.FullName, "server", "Vemo.GameServer.Cli", "bin", output, "vemo-gameserver.dll");
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
