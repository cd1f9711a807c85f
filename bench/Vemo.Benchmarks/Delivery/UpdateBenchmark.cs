namespace Vemo.Benchmarks.Delivery;

/// <summary>
/// What the update benchmarks share: the loopback development server with both published sets, a device folder
/// emptied before every invocation, the plain HttpClient peer and the paced update.
/// </summary>
public abstract class UpdateBenchmark
{
    private readonly HttpClient _http = new();
    private string _root = string.Empty;
    private UpdateSite _site = null!;

    private string DataRoot => _root + "/device";

    protected string SigningPublicKey => _site.PublicKey;

    [BenchmarkDotNet.Attributes.GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), $"vemo-bench-{GetType().Name}-{Environment.ProcessId}");
        _site = UpdateSite.StartAsync(_root + "/site").GetAwaiter().GetResult();
    }

    [BenchmarkDotNet.Attributes.GlobalCleanup]
    public void Cleanup()
    {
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

    protected string FolderUrl(string set) => _site.BaseUrl(set) + "/" + UpdateSite.PlatformFolder + "/";

    protected string DeviceDataFolder => DataRoot + "/vemoapp/";

    protected Task Plain(string set) => new PlainDownload(_http).RunAsync(FolderUrl(set), DeviceDataFolder);

    /// <summary>The paced update of <paramref name="set"/>; signed when <paramref name="signingKey"/> is given, otherwise with unsigned updates allowed.</summary>
    protected void Update(string set, int files, int size, string signingKey = "")
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = PacedUpdate.Run(_site.BaseUrl(set), DataRoot, signingKey);
        var megabytes = (double)files * size / (1024 * 1024);
        Console.WriteLine($"// update {set}{(signingKey.Length > 0 ? " signed" : "")}: {frames} frames for {files} files = {(double)frames / files:0.00} frames per file, {megabytes / clock.Elapsed.TotalSeconds:0.0} MB/s");
    }
}
