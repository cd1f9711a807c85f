/*
 * Lets a test run only where this process can really mount a tmpfs, which it finds out by mounting
 * and unmounting a 64k one. The probe runs once per process through a Lazy, and the constructor
 * turns a negative answer into the skip text. Mount and Unmount go through the same command runner
 * as the probe, which throws on a non-zero exit code.
 */
using System.Diagnostics;

namespace VemoApp.Tests.Delivery;

/// <summary>Runs only where a tmpfs can be mounted (Linux, as root with the right to mount); says why otherwise.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> Probe = new(ProbeMount);

    public SmallDiskFactAttribute()
    {
        if (!CanMount)
            Skip = "a full disk needs a small tmpfs mount: run as root on Linux with the right to mount (CAP_SYS_ADMIN)";
    }

    public static bool CanMount => Probe.Value;

    public static void Mount(string folder, string size)
    {
        Directory.CreateDirectory(folder);
        Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder);
    }

    public static void Unmount(string folder) => Run("umount", folder);

    private static bool ProbeMount()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
            return false;
        // The process id keeps test processes that run at the same time from probing the same
        // folder.
        var folder = Path.Combine(Path.GetTempPath(), "vemo-mount-probe-" + Environment.ProcessId);
        try
        {
            Mount(folder, "64k");
            Unmount(folder);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Win32Exception means the command could not be started, for example because it is not
            // installed; InvalidOperationException comes from Run.
            return false;
        }
        finally
        {
            Directory.Delete(folder, recursive: false);
        }
    }

    private static void Run(string command, params string[] arguments)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {command}");
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{command} {string.Join(' ', arguments)} failed ({process.ExitCode}): {error.Trim()}");
    }
}
