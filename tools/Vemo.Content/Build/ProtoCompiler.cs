using System.ComponentModel;
using System.Diagnostics;
using Vemo.Engine.Bundles.Import;

namespace Vemo.Content.Build;

/// <summary>
/// Compiles every <c>.proto</c> under a folder, imports resolved within it, into one descriptor set (imports
/// included) that scripts hand to <c>pb.load</c>. protoc runs as a child process with each path a separate
/// argument, never through a shell.
/// </summary>
internal static class ProtoCompiler
{
    /// <summary>Where the descriptor set goes below the platform folder: beside the scripts, listed like them.</summary>
    public const string OutputPath = ScriptPacker.OutputFolder + "/proto/protos.pb";

    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>The descriptor set's output unit (null when the folder holds no <c>.proto</c> file) and how many files go into it.</summary>
    public static (OutputUnit? Unit, int Files) Unit(string protosDir, IProgressSink progress)
    {
        var dir = Path.GetFullPath(protosDir);
        if (!Directory.Exists(dir))
            throw new ContentException($"{dir}: protos folder does not exist");
        var files = ProtoFiles(dir);
        if (files.Count == 0)
        {
            progress.Note($"{dir}: no .proto files, so no descriptor set is written");
            return (null, 0);
        }
        var fingerprint = FileDigest.Md5Hex("protos",
            [ProtocBinary.Version, .. files.Select(f => f + "=" + FileDigest.Md5Hex(Path.Combine(dir, f)))]);
        return (new OutputUnit(OutputPath, fingerprint, () => Compile(dir, files), "protos"), files.Count);
    }

    /// <summary>The <c>.proto</c> files below <paramref name="dir"/>, relative with "/", in ordinal order; dot names are skipped.</summary>
    private static List<string> ProtoFiles(string dir) =>
        [.. Directory.EnumerateFiles(dir, "*.proto", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Where(f => !HiddenPaths.IsHidden(f))
            .Order(StringComparer.Ordinal)];

    /// <exception cref="ContentException">protoc failed; the message names the .proto at fault and carries protoc's words.</exception>
    private static byte[] Compile(string dir, List<string> files)
    {
        var protoc = ProtocBinary.Locate();
        var descriptorSet = Path.Combine(Path.GetTempPath(), $"vemo-protos-{Guid.NewGuid():N}.pb");
        var start = new ProcessStartInfo(protoc)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dir,
        };
        start.ArgumentList.Add("--proto_path=" + dir);
        start.ArgumentList.Add("--include_imports");
        start.ArgumentList.Add("--descriptor_set_out=" + descriptorSet);
        // Absolute paths: a file name can then never be taken for an option or a response file.
        foreach (var file in files)
            start.ArgumentList.Add(FullPath(dir, file));
        try
        {
            using var process = Process.Start(start) ?? throw new ContentException($"{protoc}: protoc did not start");
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill(entireProcessTree: true);
                throw new ContentException($"{dir}: protoc did not finish within {Timeout.TotalSeconds:0} s");
            }
            var message = (stderr.GetAwaiter().GetResult() + stdout.GetAwaiter().GetResult()).Trim();
            if (process.ExitCode != 0)
                throw new ContentException($"{Culprit(dir, files, message)}: protoc failed (exit code {process.ExitCode}):{Environment.NewLine}{message}");
            return File.ReadAllBytes(descriptorSet);
        }
        catch (Win32Exception e)
        {
            throw new ContentException($"{protoc}: cannot run protoc: {e.Message}", e);
        }
        finally
        {
            File.Delete(descriptorSet);
        }
    }

    /// <summary>The first input protoc's message names at the start of a line, or the folder when it names none.</summary>
    private static string Culprit(string dir, List<string> files, string message)
    {
        var lines = message.Split('\n', StringSplitOptions.TrimEntries);
        foreach (var line in lines)
        {
            foreach (var file in files)
            {
                var full = FullPath(dir, file);
                if (line.StartsWith(full + ":", StringComparison.Ordinal) || line.StartsWith(file + ":", StringComparison.Ordinal))
                    return full;
            }
        }
        return dir;
    }

    /// <summary>An input's full path with the OS's separators, as protoc prints it back in its messages.</summary>
    private static string FullPath(string dir, string relative) => Path.GetFullPath(Path.Combine(dir, relative));
}
