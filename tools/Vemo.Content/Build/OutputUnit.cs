namespace Vemo.Content.Build;

/// <summary>One output file below the platform folder, the digest of its inputs and how to make it.</summary>
internal sealed record OutputUnit(string RelativePath, string Fingerprint, Func<byte[]> Produce, string Kind);
