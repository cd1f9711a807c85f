using System.Globalization;
using System.Text;
using Vemo.Engine.Logging;

namespace VemoApp;

/// <summary>One line of the update server's resource list: where the file goes, where it comes from, what it must be.</summary>
internal sealed record UpdateEntry(string LocalPath, string Url, string Digest, long Size)
{
    /// <summary>
    /// Every non-empty line of the list, resolved against the data folder. A malformed line or a path that would
    /// leave the data folder refuses the whole list, naming the line.
    /// </summary>
    public static List<UpdateEntry> ParseList(byte[] listBytes, string dataPath, string webUrl, string token)
    {
        var text = Encoding.UTF8.GetString(listBytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? listBytes.AsSpan(3) : listBytes);
        var lines = text.Split('\n');
        var entries = new List<UpdateEntry>();
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            if (line.TrimEnd('\r').Length == 0)
                continue;
            var fields = line.Split('|');
            if (fields.Length < 3 || fields[0].Length < 2)
                throw new UpdateRefusedException($"Line {n + 1} of the resource list is malformed ('{line.TrimEnd('\r')}'); nothing was updated.");
            var relative = fields[0][1..];
            if (!ResourcePath.TryResolve(dataPath, relative.TrimEnd(), out var localPath, out var problem))
            {
                Log.Error($"refused resource list line {n + 1}: path '{relative}' would leave the data folder: {problem}");
                throw new UpdateRefusedException($"The resource list names a path outside the data folder (line {n + 1}, '{relative}'); nothing was updated.");
            }
            // The size ends the line, before its CR; a last line without CR LF keeps all its digits.
            var sizeText = fields[2].EndsWith('\r') ? fields[2][..^1] : fields[2];
            if (!long.TryParse(sizeText, NumberStyles.None, CultureInfo.InvariantCulture, out var size))
                throw new UpdateRefusedException($"Line {n + 1} of the resource list has no valid size ('{sizeText}'); nothing was updated.");
            entries.Add(new UpdateEntry(localPath, webUrl + relative + "?v=" + token, fields[1].Trim(), size));
        }
        return entries;
    }

    /// <summary>
    /// Whether the downloaded file has the listed size and digest. A file that does not is deleted, so no unverified
    /// file stays in the data folder. <paramref name="streamedMd5"/>, the digest of the bytes the download wrote,
    /// spares reading the file again; without it the file is hashed. Any thread.
    /// </summary>
    public bool Verify(string? streamedMd5)
    {
        if (!File.Exists(LocalPath))
        {
            Log.Error($"download of {LocalPath} from {Url} left no file");
            return false;
        }
        string problem;
        try
        {
            var length = new FileInfo(LocalPath).Length;
            if (length == Size)
            {
                var digest = streamedMd5 ?? Util.md5file(LocalPath);
                if (digest == Digest)
                    return true;
                problem = $"its digest is {digest}, the list says {Digest}";
            }
            else
            {
                problem = $"it has {length} bytes, the list says {Size}";
            }
        }
        catch (IOException e)
        {
            problem = e.Message;
        }
        Log.Error($"downloaded {LocalPath} from {Url} does not match the resource list ({problem}); deleted");
        try
        {
            File.Delete(LocalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot delete the unverified download {LocalPath}: {e.Message}");
        }
        return false;
    }
}
