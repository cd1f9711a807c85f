using Vemo.Formats;

namespace Vemo.Benchmarks.Delivery;

/// <summary>
/// What the update benchmarks share: the loopback development server with both published sets, a device folder
/// emptied before every invocation, the plain HttpClient peer and the paced update, whose host is started before
/// the measured time as the peer needs none. Both reach the server straight over loopback, or through a link of a
/// given capacity when the class names one.
/// </summary>
public abstract class UpdateBenchmark(double? linkBytesPerSecond = null)
{
    private readonly HttpClient _http = new();
    private string _root = string.Empty;
    private UpdateSite _site = null!;
    private RateLimitedLink? _link;
    private PacedUpdate? _update;

    private string DataRoot => _root + "/device";

    protected string SigningPublicKey => _site.PublicKey;

    protected string DeviceDataFolder => DataRoot + "/vemoapp/";

    [BenchmarkDotNet.Attributes.GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), $"vemo-bench-{GetType().Name}-{Environment.ProcessId}");
        _site = UpdateSite.StartAsync(_root + "/site").GetAwaiter().GetResult();
        if (linkBytesPerSecond is { } rate)
            _link = RateLimitedLink.Start(_site.Address, rate);
    }

    private string BaseUrl(string set) => (_link?.BaseAddress ?? _site.Address.ToString()) + set;

    [BenchmarkDotNet.Attributes.GlobalCleanup]
    public void Cleanup()
    {
        _link?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _site.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    // Every invocation starts from a device that has none of the files.
    [BenchmarkDotNet.Attributes.IterationSetup]
    public void EmptyDevice()
    {
        if (Directory.Exists(DataRoot))
            Directory.Delete(DataRoot, recursive: true);
        Directory.CreateDirectory(DataRoot);
    }

    [BenchmarkDotNet.Attributes.IterationCleanup]
    public void StopHost()
    {
        _update?.Dispose();
        _update = null;
    }

    protected string FolderUrl(string set) => BaseUrl(set) + "/" + UpdateSite.PlatformFolder + "/";

    protected Task Plain(string set, bool hashed = false) => new PlainDownload(_http).RunAsync(FolderUrl(set), DeviceDataFolder, hashed);

    /// <summary>The published files of <paramref name="set"/>, read from the server's folder.</summary>
    protected IEnumerable<string> PublishedFiles(string set) =>
        Directory.EnumerateFiles(Path.Combine(_site.Root, set, UpdateSite.PlatformFolder), "*", SearchOption.AllDirectories)
            .Where(path => !ResourceList.NotListed.Contains(Path.GetFileName(path)));

    /// <summary>An empty device and a started host for the update of <paramref name="set"/>; signed when <paramref name="signingKey"/> is given.</summary>
    protected void PrepareUpdate(string set, string signingKey = "")
    {
        EmptyDevice();
        _update = PacedUpdate.Prepare(BaseUrl(set), DataRoot, signingKey);
    }

    /// <summary>The prepared update, with its frames per file and MB/s printed.</summary>
    protected void Update(string set, int files, int size)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = _update!.Run();
        var megabytes = (double)files * size / (1024 * 1024);
        Console.WriteLine($"// update {set}: {frames} frames for {files} files = {(double)frames / files:0.00} frames per file, {megabytes / clock.Elapsed.TotalSeconds:0.0} MB/s");
    }
}
