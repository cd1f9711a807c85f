using System.Globalization;
using System.Text;

namespace Vemo.Formats;

/// <summary>
/// The resource list <c>files.txt</c>: one "/path|md5|size" line per file below the resource root, each ended by
/// CR LF; the lists themselves are not listed. The content tool writes it and the host reads it with this one code,
/// so the two can never disagree on fields or number forms.
/// </summary>
public static class ResourceList
{
    public const string FileName = "files.txt";
    public const string AssetPackListName = "files2.txt";
    public const string SignatureFileName = ResourceListSignature.FileName;
    public const string LineEnd = "\r\n";

    /// <summary>The names that are never listed: the two lists and the signature.</summary>
    public static readonly IReadOnlySet<string> NotListed = new HashSet<string>(StringComparer.Ordinal) { FileName, AssetPackListName, SignatureFileName };

    public static string Format(IEnumerable<ResourceEntry> entries)
    {
        var text = new StringBuilder();
        foreach (var entry in entries)
            text.Append('/').Append(entry.Path).Append('|').Append(entry.Md5).Append('|').Append(entry.Size.ToString(CultureInfo.InvariantCulture)).Append(LineEnd);
        return text.ToString();
    }

    /// <summary>
    /// Every non-empty line, in order, with its line number: three "|"-separated fields, the path's first character
    /// dropped unread, the digest trimmed, the size a plain decimal number; a path that could leave the resource root
    /// is refused. A byte-order mark is skipped. Any fault throws naming <paramref name="source"/> and the line.
    /// </summary>
    /// <exception cref="InvalidDataException">A line is malformed or names an unsafe path.</exception>
    public static List<ResourceEntry> Parse(ReadOnlySpan<byte> bytes, string source)
    {
        var text = Encoding.UTF8.GetString(bytes.StartsWith(Encoding.UTF8.Preamble) ? bytes[3..] : bytes);
        return Parse(text, source);
    }

    /// <inheritdoc cref="Parse(ReadOnlySpan{byte}, string)"/>
    public static List<ResourceEntry> Parse(string text, string source)
    {
        var lines = text.Split('\n');
        var entries = new List<ResourceEntry>();
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].EndsWith('\r') ? lines[n][..^1] : lines[n];
            if (line.Length == 0)
                continue;
            var fields = line.Split('|');
            if (fields.Length != 3 || fields[0].Length < 2)
                throw new InvalidDataException($"{source} line {n + 1} is not '/path|md5|size': '{line}'");
            var path = fields[0][1..].TrimEnd();
            var problem = ResourcePath.Check(path);
            if (problem.Length > 0)
                throw new InvalidDataException($"{source} line {n + 1} names an unsafe path '{path}': {problem}");
            if (!long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size))
                throw new InvalidDataException($"{source} line {n + 1} has no valid size: '{fields[2]}'");
            entries.Add(new ResourceEntry(path, fields[1].Trim(), size) { Line = n + 1 });
        }
        return entries;
    }

    /// <summary>The asset-pack list <c>files2.txt</c>: "/path" per file, CR LF ended.</summary>
    public static string FormatAssetPack(IEnumerable<string> paths)
    {
        var text = new StringBuilder();
        foreach (var path in paths)
            text.Append('/').Append(path).Append(LineEnd);
        return text.ToString();
    }

    public static void Write(string path, string text) => File.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
}
