namespace Vemo.Formats;

/// <summary>One line of a resource list: the path below the resource root, its MD5 and its size.</summary>
public sealed record ResourceEntry(string Path, string Md5, long Size)
{
    /// <summary>The 1-based line the entry was read from; 0 for an entry not read from a list.</summary>
    public int Line { get; init; }
}
