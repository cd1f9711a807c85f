using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using Vemo.Engine.Logging;

namespace Vemo.Engine.Platform;

/// <summary>
/// The device the host runs on: its platform profile, its folders (paths with "/" separators), reachability and a
/// stable unique id. Folders per profile: Android reads its packaged content from the application package archive
/// and keeps data in the user's data folder; desktop players keep their content in <c>&lt;app&gt;/VemoApp_Data</c>;
/// the editors run from <c>game/Assets</c> of the repository.
/// </summary>
public sealed class Device
{
    public const string PackageFileName = "VemoApp.pkg";
    public const string PlayerDataFolderName = "VemoApp_Data";
    public const string IosDataFolderName = "Data";
    private const string DeviceIdFileName = "device_id";

    private static Device? _current;
    private readonly Lazy<string> _uniqueId;

    public Device(DeviceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Platform = options.Platform;
        ApplicationFolder = Normalize(options.ApplicationFolder ?? AppContext.BaseDirectory).TrimEnd('/');
        PersistentDataPath = Normalize(options.DataRoot ?? DefaultDataRoot()).TrimEnd('/');
        ApplicationDataPath = Platform switch
        {
            DevicePlatform.Android => Normalize(options.PackagePath ?? ApplicationFolder + "/" + PackageFileName),
            DevicePlatform.WindowsPlayer or DevicePlatform.MacPlayer or DevicePlatform.WebGLPlayer => ApplicationFolder + "/" + PlayerDataFolderName,
            DevicePlatform.IPhone => ApplicationFolder + "/" + IosDataFolderName,
            _ => EditorAssetsFolder(options.RepositoryRoot, ApplicationFolder),
        };
        _uniqueId = new Lazy<string>(LoadOrCreateUniqueId, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The device of this process; the start-up sets it, otherwise an Android profile with default folders.</summary>
    public static Device Current
    {
        get => Volatile.Read(ref _current) ?? Interlocked.CompareExchange(ref _current, new Device(new DeviceOptions()), null) ?? _current!;
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public DevicePlatform Platform { get; }

    public bool IsMobile => Platform is DevicePlatform.Android or DevicePlatform.IPhone;

    public bool IsEditor => Platform is DevicePlatform.MacEditor or DevicePlatform.WindowsEditor;

    /// <summary>The folder of the executable.</summary>
    public string ApplicationFolder { get; }

    /// <summary>
    /// Where the application's own read-only data lives: the package archive on Android, <c>VemoApp_Data</c> beside
    /// a desktop player, <c>game/Assets</c> of the repository in the editors.
    /// </summary>
    public string ApplicationDataPath { get; }

    /// <summary>The writable folder that survives restarts.</summary>
    public string PersistentDataPath { get; }

    /// <summary>
    /// The location of the packaged content: a <c>jar:file://</c> location inside the package on Android (read it with
    /// a <see cref="Web.WebRequest"/>), the <c>StreamingAssets</c> folder of the application data elsewhere.
    /// </summary>
    public string StreamingAssetsPath => Platform switch
    {
        DevicePlatform.Android => "jar:file://" + ApplicationDataPath + "!/assets",
        DevicePlatform.IPhone => ApplicationDataPath + "/Raw",
        _ => ApplicationDataPath + "/StreamingAssets",
    };

    /// <summary>Set to force a reachability (tests, offline runs); null asks the operating system.</summary>
    public Reachability? ReachabilityOverride { get; set; }

    public Reachability Reachability => ReachabilityOverride ?? QueryReachability();

    /// <summary>
    /// 40 lower-case hex digits, the same on every run on this machine: derived from the operating system's machine id
    /// where there is one, otherwise a random id kept in the persistent folder.
    /// </summary>
    public string UniqueId => _uniqueId.Value;

    /// <summary>
    /// Creates the persistent data folder when it does not exist yet (a fresh device); start-up calls it before
    /// anything is saved below it. False, after an error line naming the folder, when it cannot be made.
    /// </summary>
    public bool CreatePersistentDataFolder()
    {
        try
        {
            Directory.CreateDirectory(PersistentDataPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot create the persistent data folder {PersistentDataPath}: {e.Message}");
            return false;
        }
    }

    private static string DefaultDataRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseFolder = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseFolder))
            baseFolder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseFolder, "vemo");
    }

    private static string EditorAssetsFolder(string? repositoryRoot, string applicationFolder)
    {
        var root = repositoryRoot ?? FindRepositoryRoot(applicationFolder) ?? FindRepositoryRoot(Directory.GetCurrentDirectory());
        if (root is null)
        {
            Log.Warning($"no repository (a folder holding Vemo.slnx) above {applicationFolder}; the editor profile uses ./game/Assets");
            root = Directory.GetCurrentDirectory();
        }
        return Normalize(root).TrimEnd('/') + "/game/Assets";
    }

    private static string? FindRepositoryRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vemo.slnx")))
                return dir.FullName;
        }
        return null;
    }

    private static Reachability QueryReachability()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable())
                return Reachability.NotReachable;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return Reachability.ViaLocalNetwork;
            }
            return Reachability.NotReachable;
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"reachability query failed: {e.Message}");
            return Reachability.NotReachable;
        }
    }

    private string LoadOrCreateUniqueId()
    {
        foreach (var source in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            var machineId = TryReadText(source);
            if (!string.IsNullOrWhiteSpace(machineId))
                return Hash("vemo-device:" + machineId.Trim());
        }

        var idFile = Path.Combine(PersistentDataPath, DeviceIdFileName);
        var stored = TryReadText(idFile)?.Trim();
        if (stored is { Length: 40 } && stored.All(Uri.IsHexDigit))
            return stored;
        var created = Hash("vemo-device:" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(PersistentDataPath);
            File.WriteAllText(idFile, created);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot keep the device id in {idFile}: {e.Message}; it changes with the next run");
        }
        return created;
    }

    private static string Hash(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));

    private static string? TryReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Normalize(string path) => Path.GetFullPath(path).Replace('\\', '/');
}
