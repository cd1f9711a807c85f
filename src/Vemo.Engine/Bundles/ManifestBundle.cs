namespace Vemo.Engine.Bundles;

/// <summary>One bundle as the manifest lists it: its path, direct dependencies and content hash (32 hex digits).</summary>
public sealed record ManifestBundle(string Name, IReadOnlyList<string> Dependencies, string Hash);
