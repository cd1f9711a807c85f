namespace Vemo.Content.Build;

/// <summary>The summary of a build: where it went and what it holds.</summary>
public sealed record BuildResult(
    string OutDir,
    string PlatformDir,
    int Files,
    long Bytes,
    int Bundles,
    int BundlesRebuilt,
    int Scripts,
    bool UpToDate,
    TimeSpan Elapsed);
