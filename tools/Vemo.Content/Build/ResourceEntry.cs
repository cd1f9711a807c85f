namespace Vemo.Content.Build;

/// <summary>One line of a resource list: the path below the resource root, its MD5 and its size.</summary>
public sealed record ResourceEntry(string Path, string Md5, long Size);
