namespace Vemo.Engine.Web;

/// <summary>
/// A location a <see cref="WebRequest"/> can read: <c>http(s)://...</c>; <c>file://</c> followed by a path (any number
/// of leading slashes, so "file:///" prefixed to an absolute path works); <c>jar:file://ARCHIVE!/ENTRY</c> for an
/// entry of a zip archive. File paths are taken literally (no percent decoding), as the host builds them by concatenation.
/// </summary>
public sealed record WebLocation
{
    private const string JarPrefix = "jar:file://";
    private const string FilePrefix = "file://";

    private WebLocation(WebLocationKind kind, Uri? httpUri, string? filePath, string? entryName)
    {
        Kind = kind;
        HttpUri = httpUri;
        FilePath = filePath;
        EntryName = entryName;
    }

    public WebLocationKind Kind { get; }

    /// <summary>The address of an <see cref="WebLocationKind.Http"/> location.</summary>
    public Uri? HttpUri { get; }

    /// <summary>The file, or the archive of an <see cref="WebLocationKind.ArchiveEntry"/>.</summary>
    public string? FilePath { get; }

    /// <summary>The entry name inside the archive, with "/" separators and no leading slash.</summary>
    public string? EntryName { get; }

    /// <summary>Parses a location; on failure <paramref name="error"/> says what is wrong with it.</summary>
    public static bool TryParse(string? url, out WebLocation? location, out string error)
    {
        location = null;
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(url))
        {
            error = "malformed URL: it is empty";
            return false;
        }

        if (url.StartsWith(JarPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var rest = url[JarPrefix.Length..];
            var bang = rest.IndexOf("!/", StringComparison.Ordinal);
            if (bang < 0)
            {
                error = $"malformed URL '{url}': a jar:file:// location needs '!/' between the archive and the entry";
                return false;
            }
            var entry = rest[(bang + 2)..].TrimStart('/');
            var archive = LocalPath(rest[..bang]);
            if (archive.Length == 0 || entry.Length == 0)
            {
                error = $"malformed URL '{url}': the archive or the entry name is empty";
                return false;
            }
            location = new WebLocation(WebLocationKind.ArchiveEntry, null, archive, entry);
            return true;
        }

        if (url.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            var path = LocalPath(url[FilePrefix.Length..]);
            if (path.Length == 0)
            {
                error = $"malformed URL '{url}': no file path";
                return false;
            }
            location = new WebLocation(WebLocationKind.File, null, path, null);
            return true;
        }

        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0)
        {
            location = new WebLocation(WebLocationKind.Http, uri, null, null);
            return true;
        }

        error = url.Contains("://", StringComparison.Ordinal)
            ? $"malformed URL '{url}': only http, https, file and jar:file locations are read"
            : $"malformed URL '{url}': no scheme (http://, https://, file://, jar:file://)";
        return false;
    }

    /// <summary>"////abs/path" and "/abs/path" both name /abs/path; "/C:/dir" names C:/dir.</summary>
    private static string LocalPath(string text)
    {
        var trimmed = text.TrimStart('/', '\\');
        if (trimmed.Length == 0)
            return string.Empty;
        var isDrivePath = trimmed.Length >= 2 && char.IsAsciiLetter(trimmed[0]) && trimmed[1] == ':';
        return isDrivePath ? trimmed : "/" + trimmed;
    }
}
