using System.ComponentModel;
using System.Diagnostics;

namespace Vemo.Scripting.Tests.Modules.Lpeg;

/// <summary>The reference interpreter (Debian's lua5.4, with its lpeg package when installed) in a child process.</summary>
internal static class ReferenceLua
{
    /// <summary>Runs <paramref name="chunk"/>; null when no lua5.4 is installed.</summary>
    public static (int ExitCode, string Output, string Errors)? Run(string chunk)
    {
        try
        {
            var start = new ProcessStartInfo("lua5.4")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add("-e");
            start.ArgumentList.Add(chunk);
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(60_000);
            return (process.ExitCode, output, errors.Result);
        }
        catch (Win32Exception)
        {
            return null;
        }
    }
}
