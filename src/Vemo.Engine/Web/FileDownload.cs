using System.Security.Cryptography;
using Vemo.Engine.Logging;
using Vemo.Engine.Tasks;

namespace Vemo.Engine.Web;

/// <summary>
/// A download of a location into a local file, running on worker threads. Progress reports and the one completion
/// report arrive on those worker threads, not on the main thread; handlers guard what they share. A failed download
/// still completes (with <see cref="Error"/> set); the file may then be missing, empty or partial.
/// </summary>
public sealed class FileDownload : IAsyncOperation
{
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Action<DownloadProgress>? _progress;
    private readonly Action<FileDownload>? _completed;
    private readonly HashAlgorithmName? _digestAlgorithm;
    private readonly long _maxBytes;

    // Written by the worker; read by any thread (the results after _done is seen true).
    private readonly TransferMeter _meter = new();
    private volatile bool _done;
    private string? _error;
    private long _statusCode;
    private byte[]? _digest;

    private FileDownload(string url, string destinationPath, Action<DownloadProgress>? progress, Action<FileDownload>? completed, HashAlgorithmName? digestAlgorithm, long maxBytes)
    {
        _maxBytes = maxBytes;
        Url = url;
        DestinationPath = destinationPath;
        _progress = progress;
        _completed = completed;
        _digestAlgorithm = digestAlgorithm;
    }

    public string Url { get; }

    public string DestinationPath { get; }

    public bool IsDone => _done;

    public float Progress => _done ? 1f : _meter.Fraction;

    public long BytesReceived => _meter.Received;

    /// <summary>The length the source announced; -1 when it did not say.</summary>
    public long TotalBytes => _meter.Total;

    public long StatusCode => _done ? _statusCode : 0;

    public string? Error => _done ? _error : null;

    public bool IsSuccess => _done && _error is null;

    /// <summary>
    /// The digest of every byte written to the file, computed while it streamed in, when one was asked for and the
    /// download succeeded; otherwise null. Saves reading the file again to check it.
    /// </summary>
    public byte[]? Digest => IsSuccess ? _digest : null;

    /// <summary>Completes after the completion report has run; it never faults.</summary>
    public Task Completion => _completion.Task;

    internal static FileDownload Start(string url, string destinationPath, Action<DownloadProgress>? progress, Action<FileDownload>? completed, TimeSpan? timeout, HashAlgorithmName? digestAlgorithm, long maxBytes)
    {
        var download = new FileDownload(url ?? string.Empty, destinationPath ?? string.Empty, progress, completed, digestAlgorithm, maxBytes);
        _ = Task.Run(() => download.RunAsync(timeout ?? WebRequest.DefaultTimeout));
        return download;
    }

    private async Task RunAsync(TimeSpan timeout)
    {
        long status = 0;
        string? error;
        try
        {
            error = await DownloadAsync(timeout, s => status = s).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            error = $"downloading '{Url}' to {DestinationPath} failed: {e.Message}";
        }
        _statusCode = status;
        _error = error;
        _done = true;
        try
        {
            _completed?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"download completion handler for {DestinationPath} failed: {e.Message}");
            Log.Exception(e);
        }
        _completion.TrySetResult();
    }

    private async Task<string?> DownloadAsync(TimeSpan timeout, Action<long> setStatus)
    {
        if (!WebLocation.TryParse(Url, out var location, out var parseError))
            return parseError;
        if (DestinationPath.Length == 0)
            return $"downloading '{Url}': no destination file given";
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            using var source = await WebSource.OpenAsync(Url, location!, cancel.Token).ConfigureAwait(false);
            setStatus(source.StatusCode);
            if (source.Body is null || source.Error is not null)
                return source.Error;
            _meter.Total = source.Length;
            // Refused before the file is made: its announced length would be reserved on disk.
            if (_maxBytes >= 0 && source.Length > _maxBytes)
                return $"downloading '{Url}' was stopped: it announces {source.Length} bytes, more than the limit of {_maxBytes}";
            await using var file = new FileStream(DestinationPath, new FileStreamOptions
            {
                Mode = FileMode.Create,
                Access = FileAccess.Write,
                Share = FileShare.None,
                // The copy already writes whole chunks; a second buffer would only copy them again.
                BufferSize = 0,
                Options = FileOptions.Asynchronous,
                // Reserves the announced length up front (a full disk fails here); the file ends at what was written.
                PreallocationSize = source.Length > 0 ? source.Length : 0,
            });
            using var hash = _digestAlgorithm is { } algorithm ? IncrementalHash.CreateHash(algorithm) : null;
            await source.CopyBodyAsync(file, Report, cancel.Token, hash, _maxBytes).ConfigureAwait(false);
            // Flushed and closed before the digest counts: a failing close fails the download.
            await file.DisposeAsync().ConfigureAwait(false);
            _digest = hash?.GetHashAndReset();
            return null;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return $"downloading '{Url}' timed out after {timeout.TotalSeconds:0.#} s";
        }
        catch (TransferLimitException e)
        {
            return $"downloading '{Url}' to {DestinationPath} was stopped: {e.Message}";
        }
        catch (HttpIOException e)
        {
            return $"downloading '{Url}' to {DestinationPath} broke off after {_meter.Received} bytes: {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write {DestinationPath} (downloading '{Url}'): {e.Message}";
        }
    }

    private void Report(long received)
    {
        _meter.Received = received;
        if (_progress is null)
            return;
        try
        {
            _progress(new DownloadProgress(received, _meter.Total));
        }
        catch (Exception e)
        {
            Log.Error($"download progress handler for {DestinationPath} failed: {e.Message}");
            Log.Exception(e);
        }
    }
}
