using System.Text.Json.Nodes;

namespace Vemo.Engine.Bundles;

/// <summary>One asset of a bundle index: the archive entry holding its payload, its stored type and its metadata.</summary>
public sealed record BundleAssetEntry(string Entry, string Type, JsonObject? Metadata = null);
