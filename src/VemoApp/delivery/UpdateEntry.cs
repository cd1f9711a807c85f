using Vemo.Engine.Logging;

namespace VemoApp;

/// <summary>One line of the update server's resource list: where the file goes, where it comes from, what it must be.</summary>
internal sealed record UpdateEntry(string LocalPath, string Url, string Digest, long Size)
{
    /// <summary>Suffix of the temporary file a download is written to beside its target until it has been checked.</summary>
    public const string DownloadSuffix = ".vemo-download";

    /// <summary>The temporary file beside <see cref="LocalPath"/> the download goes to.</summary>
    public string DownloadPath => LocalPath + DownloadSuffix;

    /// <summary>
    /// Every entry of the list, resolved against the data folder. A malformed line or a path that would leave the
    /// data folder refuses the whole list, naming the line.
    /// </summary>
    public static List<UpdateEntry> ParseList(byte[] listBytes, string dataPath, string webUrl, string token)
    {
        List<ResourceEntry> lines;
        try
        {
            lines = ResourceList.Parse(listBytes, webUrl + ResourceList.FileName);
        }
        catch (InvalidDataException e)
        {
            Log.Error("refused resource list: " + e.Message);
            throw new UpdateRefusedException($"The resource list is refused ({e.Message}); nothing was updated.");
        }
        var entries = new List<UpdateEntry>(lines.Count);
        foreach (var line in lines)
        {
            if (!ResourcePath.TryResolve(dataPath, line.Path, out var localPath, out var problem))
            {
                Log.Error($"refused resource list line {line.Line}: path '{line.Path}' would leave the data folder: {problem}");
                throw new UpdateRefusedException($"The resource list names a path outside the data folder (line {line.Line}, '{line.Path}'); nothing was updated.");
            }
            entries.Add(new UpdateEntry(localPath, webUrl + line.Path + "?v=" + token, line.Md5, line.Size));
        }
        return entries;
    }

    /// <summary>
    /// Main thread, once the download to <see cref="DownloadPath"/> has finished: whether it brought exactly the listed
    /// size and digest. <paramref name="streamedMd5"/>, the digest computed as the bytes arrived, spares reading the
    /// file again; without it the file is hashed. Returns null when the file is good, otherwise what is wrong.
    /// </summary>
    public string? Check(string? downloadError, string? streamedMd5)
    {
        if (downloadError is not null)
            return downloadError;
        try
        {
            var file = new FileInfo(DownloadPath);
            if (!file.Exists)
                return "the download left no file";
            if (file.Length != Size)
                return $"it has {file.Length} bytes, the list says {Size}";
            var digest = streamedMd5 ?? Util.md5file(DownloadPath);
            return digest == Digest ? null : $"its digest is {digest}, the list says {Digest}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
