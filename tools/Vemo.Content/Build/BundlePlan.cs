namespace Vemo.Content.Build;

/// <summary>One bundle to build: its name, its assets and the bundles its assets reference.</summary>
public sealed record BundlePlan(string Name, IReadOnlyList<SourceAsset> Assets, IReadOnlyList<string> Dependencies);
