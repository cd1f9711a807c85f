using Vemo.Engine.Web;

namespace Vemo.Engine.Bundles;

/// <summary>
/// Reads the bytes behind a bundle location: a plain path, or any location web requests read (<c>file://PATH</c>,
/// <c>jar:file://ARCHIVE!/ENTRY</c> for packaged content inside the application package, http).
/// </summary>
internal static class BundleSource
{
    public static async Task<byte[]> ReadAllBytesAsync(string location)
    {
        if (!location.Contains("://", StringComparison.Ordinal))
        {
            if (!File.Exists(location))
                throw new FileNotFoundException($"no file at {location}", location);
            return await File.ReadAllBytesAsync(location).ConfigureAwait(false);
        }

        if (!WebLocation.TryParse(location, out var parsed, out var error))
            throw new ArgumentException(error, nameof(location));
        using var source = await WebSource.OpenAsync(location, parsed!, CancellationToken.None).ConfigureAwait(false);
        if (source.Error is not null)
            throw new FileNotFoundException(source.Error);
        using var bytes = source.Length >= 0 ? new MemoryStream((int)source.Length) : new MemoryStream();
        await source.CopyBodyAsync(bytes, static _ => { }, CancellationToken.None).ConfigureAwait(false);
        return bytes.ToArray();
    }
}
