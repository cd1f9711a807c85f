namespace Vemo.Content.Publish;

/// <summary>What a publish wrote: one folder per platform found in the build output.</summary>
public sealed record PublishResult(IReadOnlyList<string> PlatformDirs, int Files, long Bytes, TimeSpan Elapsed);
