namespace Vemo.Content.Build;

/// <summary>
/// Builds into a sibling temporary folder and swaps it in only when complete, so a failed build never leaves a
/// half-written output over a good one.
/// </summary>
public sealed class OutputFolder : IDisposable
{
    private bool _committed;

    public OutputFolder(string target)
    {
        Target = Path.GetFullPath(target);
        var parent = Path.GetDirectoryName(Target) ?? throw new ContentException($"{target}: cannot build into a root folder");
        Directory.CreateDirectory(parent);
        Staging = Path.Combine(parent, $".{Path.GetFileName(Target)}.tmp-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Staging);
    }

    public string Target { get; }

    public string Staging { get; }

    /// <summary>Replaces the target with the staged folder.</summary>
    public void Commit()
    {
        string? old = null;
        if (Directory.Exists(Target))
        {
            old = Target + $".old-{Guid.NewGuid():N}";
            Directory.Move(Target, old);
        }
        try
        {
            Directory.Move(Staging, Target);
        }
        catch
        {
            if (old is not null)
                Directory.Move(old, Target);
            throw;
        }
        _committed = true;
        if (old is not null)
            Directory.Delete(old, recursive: true);
    }

    /// <summary>Drops the staged folder unless it was committed.</summary>
    public void Dispose()
    {
        if (!_committed && Directory.Exists(Staging))
            Directory.Delete(Staging, recursive: true);
    }
}
