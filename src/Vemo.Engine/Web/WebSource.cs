using System.Buffers;
using System.Security.Cryptography;
using ICSharpCode.SharpZipLib.Zip;

namespace Vemo.Engine.Web;

/// <summary>
/// An opened location: the body stream, its length (-1 when unknown) and a status code (the HTTP status; 200 for a
/// file or entry that was found). A failed open carries the status (404 for a missing file or entry, 0 when nothing
/// answered) and an error text naming the location.
/// </summary>
internal sealed class WebSource : IDisposable
{
    // Shared so connections are pooled; per-request timeouts come from cancellation tokens. No automatic
    // decompression: what is received is what the resource list sized and digested, and a small compressed answer
    // cannot expand past the caps.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        AutomaticDecompression = System.Net.DecompressionMethods.None,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    // Large enough that a chunk is one or a few socket reads; small enough to stay out of the large object heap.
    private const int CopyBufferSize = 81920;

    // A hashed copy hands each chunk to a pool thread; larger chunks keep those hand-offs rare next to the hashing.
    private const int HashedCopyBufferSize = 1024 * 1024;

    private readonly IDisposable? _owner;

    private WebSource(Stream? body, long length, long statusCode, string? error, IDisposable? owner)
    {
        Body = body;
        Length = length;
        StatusCode = statusCode;
        Error = error;
        _owner = owner;
    }

    public Stream? Body { get; }

    public long Length { get; }

    public long StatusCode { get; }

    public string? Error { get; }

    public static async Task<WebSource> OpenAsync(string url, WebLocation location, CancellationToken cancel)
    {
        switch (location.Kind)
        {
            case WebLocationKind.Http:
                return await OpenHttpAsync(url, location.HttpUri!, cancel).ConfigureAwait(false);
            case WebLocationKind.File:
                if (!File.Exists(location.FilePath))
                    return Failed(404, $"no file at {location.FilePath} (from '{url}')");
                var file = new FileStream(location.FilePath!, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
                return new WebSource(file, file.Length, 200, null, file);
            default:
                return OpenEntry(url, location);
        }
    }

    /// <summary>
    /// Copies the body into <paramref name="destination"/>, reporting the running byte count after every chunk is
    /// written. While one chunk is written and added to <paramref name="hash"/> (on a pool thread, so hashing keeps
    /// pace with a fast link), the next is received, in two pooled buffers. A body that announces or passes
    /// <paramref name="maxBytes"/> (when not negative) is stopped before the excess is written.
    /// </summary>
    /// <exception cref="TransferLimitException">The body is larger than <paramref name="maxBytes"/>.</exception>
    public async Task CopyBodyAsync(Stream destination, Action<long> received, CancellationToken cancel, IncrementalHash? hash = null, long maxBytes = -1)
    {
        if (maxBytes >= 0 && Length > maxBytes)
            throw new TransferLimitException($"it announces {Length} bytes, more than the limit of {maxBytes}");
        var size = hash is null ? CopyBufferSize : HashedCopyBufferSize;
        var filling = ArrayPool<byte>.Shared.Rent(size);
        var draining = ArrayPool<byte>.Shared.Rent(size);
        // The write (and hash) of the chunk in the draining buffer; the buffer is free once it has completed.
        var pending = Task.CompletedTask;
        long total = 0;
        try
        {
            var read = await Body!.ReadAsync(filling, cancel).ConfigureAwait(false);
            while (read > 0)
            {
                if (maxBytes >= 0 && total + read > maxBytes)
                    throw new TransferLimitException($"it sent more than the limit of {maxBytes} bytes");
                await pending.ConfigureAwait(false);
                if (total > 0)
                    received(total);
                (filling, draining) = (draining, filling);
                pending = Drain(destination, draining, read, hash, cancel);
                total += read;
                read = await Body.ReadAsync(filling, cancel).ConfigureAwait(false);
            }
            await pending.ConfigureAwait(false);
            if (total > 0)
                received(total);
        }
        catch
        {
            await Settle(pending).ConfigureAwait(false);
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(filling);
            ArrayPool<byte>.Shared.Return(draining);
        }
    }

    private static Task Drain(Stream destination, byte[] chunk, int count, IncrementalHash? hash, CancellationToken cancel)
    {
        var write = destination.WriteAsync(chunk.AsMemory(0, count), cancel).AsTask();
        return hash is null ? write : Task.WhenAll(write, Task.Run(() => hash.AppendData(chunk, 0, count), cancel));
    }

    // Waits out a write whose result no longer matters, so its buffer can go back to the pool; the first failure is
    // the one reported.
    private static async Task Settle(Task pending)
    {
        try
        {
            await pending.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Whatever ended it, the copy already failed for another reason.
        }
    }

    public static WebSource Failed(long statusCode, string error) => new(null, -1, statusCode, error, null);

    public void Dispose()
    {
        Body?.Dispose();
        _owner?.Dispose();
    }

    private static async Task<WebSource> OpenHttpAsync(string url, Uri uri, CancellationToken cancel)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, uri);
        HttpResponseMessage response;
        try
        {
            response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            request.Dispose();
            return Failed(0, $"cannot reach '{url}': {e.Message}");
        }
        var status = (long)response.StatusCode;
        var error = response.IsSuccessStatusCode ? null : $"HTTP {status} {response.ReasonPhrase} from '{url}'";
        var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        return new WebSource(body, response.Content.Headers.ContentLength ?? -1, status, error, new Owners(response, request));
    }

    private static WebSource OpenEntry(string url, WebLocation location)
    {
        var archivePath = location.FilePath!;
        if (!File.Exists(archivePath))
            return Failed(404, $"no archive at {archivePath} (from '{url}')");
        ZipFile zip;
        try
        {
            zip = new ZipFile(archivePath);
        }
        catch (ZipException e)
        {
            return Failed(0, $"{archivePath} is not a zip archive (from '{url}'): {e.Message}");
        }
        var entry = zip.GetEntry(location.EntryName);
        if (entry is null || !entry.IsFile)
        {
            zip.Close();
            return Failed(404, $"no entry '{location.EntryName}' in archive {archivePath} (from '{url}')");
        }
        return new WebSource(zip.GetInputStream(entry), entry.Size, 200, null, new Owners(zip));
    }

    private sealed class Owners(params IDisposable[] owned) : IDisposable
    {
        public void Dispose()
        {
            foreach (var o in owned)
                o.Dispose();
        }
    }
}
