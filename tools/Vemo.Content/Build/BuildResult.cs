namespace Vemo.Content.Build;

/// <summary>
/// The summary of a build: where it went and what it holds. <paramref name="ProtoFiles"/> counts the <c>.proto</c>
/// files in the descriptor set; <paramref name="ProtosCompiled"/> says whether protoc ran for it (false when the
/// previous build's set was taken over unchanged).
/// </summary>
public sealed record BuildResult(
    string OutDir,
    string PlatformDir,
    int Files,
    long Bytes,
    int Bundles,
    int BundlesRebuilt,
    int Scripts,
    int ProtoFiles,
    bool ProtosCompiled,
    bool UpToDate,
    TimeSpan Elapsed);
