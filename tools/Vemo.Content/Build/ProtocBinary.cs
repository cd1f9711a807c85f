using System.Runtime.InteropServices;

namespace Vemo.Content.Build;

/// <summary>
/// The protoc of the tools package, copied beside this assembly as <c>protoc/&lt;os_arch&gt;/protoc[.exe]</c> when
/// the project is built; this picks the binary for the running OS and architecture.
/// </summary>
internal static class ProtocBinary
{
    /// <summary>The tools package version the binaries come from; part of the descriptor set's fingerprint.</summary>
    public const string Version = "3.36.2";

    private const UnixFileMode Executable = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>The full path of a runnable protoc.</summary>
    /// <exception cref="ContentException">No binary was shipped for this machine, or it cannot be made executable.</exception>
    public static string Locate()
    {
        var folder = FolderFor(RuntimeInformation.OSArchitecture)
            ?? throw new ContentException($"protoc: the tools package has no protoc for {RuntimeInformation.OSDescription} on {RuntimeInformation.OSArchitecture}");
        var path = Path.Combine(AppContext.BaseDirectory, "protoc", folder, OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
        if (!File.Exists(path))
            throw new ContentException($"{path}: protoc is missing; building Vemo.Content copies it there from the Google.Protobuf.Tools package");
        if (!OperatingSystem.IsWindows())
            MakeExecutable(path);
        return path;
    }

    /// <summary>The package's folder name for this OS and <paramref name="architecture"/>, or null when it ships none.</summary>
    private static string? FolderFor(Architecture architecture)
    {
        if (OperatingSystem.IsLinux())
        {
            return architecture switch
            {
                Architecture.X64 => "linux_x64",
                Architecture.X86 => "linux_x86",
                Architecture.Arm64 => "linux_aarch64",
                _ => null,
            };
        }
        if (OperatingSystem.IsMacOS())
            return architecture is Architecture.X64 or Architecture.Arm64 ? "macosx_x64" : null; // Arm64 runs it translated.
        if (OperatingSystem.IsWindows())
        {
            return architecture switch
            {
                Architecture.X64 or Architecture.Arm64 => "windows_x64",
                Architecture.X86 => "windows_x86",
                _ => null,
            };
        }
        return null;
    }

    /// <summary>Package extraction does not always keep the execute bit; set it where it is missing.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void MakeExecutable(string path)
    {
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & UnixFileMode.UserExecute) == 0)
                File.SetUnixFileMode(path, mode | Executable);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: cannot make protoc executable: {e.Message}", e);
        }
    }
}
