using System.Security.Cryptography;
using System.Text;
using Vemo.Engine.Tasks;

namespace Vemo.Engine.Web;

/// <summary>
/// A GET of an http(s), <c>file://</c> or <c>jar:file://ARCHIVE!/ENTRY</c> location (see <see cref="WebLocation"/>),
/// running on a worker thread from the moment it is made. A stepwise task can yield it. Once <see cref="IsDone"/> is
/// true the results are fixed: <see cref="Error"/> is null on success and otherwise names what failed (callers decide
/// what to log); bad input never throws on the worker, it ends the request with an error.
/// </summary>
public sealed class WebRequest : IAsyncOperation
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Written by the worker; read by any thread. The results below are written before _done is set and read only
    // after it is seen true.
    private readonly TransferMeter _meter = new();
    private volatile bool _done;
    private byte[] _bytes = [];
    private string? _error;
    private long _statusCode;

    private WebRequest(string url)
    {
        Url = url;
    }

    public string Url { get; }

    public bool IsDone => _done;

    /// <summary>0..1 of the announced length while receiving; 1 once done.</summary>
    public float Progress => _done ? 1f : _meter.Fraction;

    public long BytesReceived => _meter.Received;

    /// <summary>The HTTP status; 200 for a file or archive entry that was read, 404 for a missing one, 0 when nothing answered.</summary>
    public long StatusCode => _done ? _statusCode : 0;

    /// <summary>Null on success; otherwise what failed, naming the location.</summary>
    public string? Error => _done ? _error : null;

    public bool IsSuccess => _done && _error is null;

    /// <summary>The body (also of an HTTP error answer); empty until done or when nothing was received.</summary>
    public byte[] Bytes => _done ? _bytes : [];

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Bytes.AsSpan(3) : Bytes);

    /// <summary>Completes when the request is done; it never faults.</summary>
    public Task Completion => _completion.Task;

    /// <summary>
    /// Starts a GET; it gives up with an error after <paramref name="timeout"/> (default 60 s), or as soon as the
    /// body announces or passes <paramref name="maxBytes"/> when that is not negative.
    /// </summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null, long maxBytes = -1)
    {
        var request = new WebRequest(url ?? string.Empty);
        _ = Task.Run(() => request.RunAsync(timeout ?? DefaultTimeout, maxBytes));
        return request;
    }

    /// <summary>
    /// Downloads a location into a file (created or overwritten), reporting progress and completion on worker threads.
    /// With <paramref name="digest"/> the file's digest is computed as it streams in (<see cref="FileDownload.Digest"/>);
    /// a body that announces or passes <paramref name="maxBytes"/> (when not negative) fails the download.
    /// </summary>
    public static FileDownload DownloadToFile(string url, string destinationPath, Action<DownloadProgress>? progress, Action<FileDownload>? completed, TimeSpan? timeout = null, HashAlgorithmName? digest = null, long maxBytes = -1) =>
        FileDownload.Start(url, destinationPath, progress, completed, timeout, digest, maxBytes);

    private async Task RunAsync(TimeSpan timeout, long maxBytes)
    {
        try
        {
            if (!WebLocation.TryParse(Url, out var location, out var parseError))
            {
                Finish([], 0, parseError);
                return;
            }
            using var cancel = new CancellationTokenSource(timeout);
            try
            {
                using var source = await WebSource.OpenAsync(Url, location!, cancel.Token).ConfigureAwait(false);
                if (source.Body is null)
                {
                    Finish([], source.StatusCode, source.Error);
                    return;
                }
                _meter.Total = source.Length;
                using var body = source.Length > 0 ? new MemoryStream((int)Math.Min(source.Length, maxBytes >= 0 ? maxBytes : int.MaxValue)) : new MemoryStream();
                await source.CopyBodyAsync(body, n => _meter.Received = n, cancel.Token, maxBytes: maxBytes).ConfigureAwait(false);
                Finish(body.ToArray(), source.StatusCode, source.Error);
            }
            catch (TransferLimitException e)
            {
                Finish([], 0, $"'{Url}' was stopped: {e.Message}");
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                Finish([], 0, $"'{Url}' timed out after {timeout.TotalSeconds:0.#} s");
            }
        }
        catch (Exception e)
        {
            Finish([], 0, $"reading '{Url}' failed: {e.Message}");
        }
    }

    private void Finish(byte[] bytes, long statusCode, string? error)
    {
        _bytes = bytes;
        _statusCode = statusCode;
        _error = error;
        _done = true;
        _completion.TrySetResult();
    }
}
