using ICSharpCode.SharpZipLib;
using ICSharpCode.SharpZipLib.Zip;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Bundles;

/// <summary>
/// An opened bundle: assets by lower-cased asset path, decoded on demand and kept until the bundle unloads. Opened
/// from an archive by <see cref="BundleRequest"/>, or from a source folder by the development asset source; loads run
/// on the main thread.
/// </summary>
public sealed class AssetBundle
{
    // Every open bundle by name. Written by request threads (open) and the main thread (unload); read by reference
    // resolution on the main thread. Guarded by LoadedGuard.
    private static readonly Dictionary<string, AssetBundle> Loaded = new(StringComparer.Ordinal);
    private static readonly Lock LoadedGuard = new();

    private readonly IBundleStorage _storage;
    private readonly BundleIndex _index;
    // Decoded objects by (asset, decoder); main thread only.
    private readonly Dictionary<(string Asset, IAssetDecoder Decoder), object> _objects = new();

    private AssetBundle(string location, IBundleStorage storage, BundleIndex index)
    {
        Location = location;
        _storage = storage;
        _index = index;
    }

    /// <summary>The bundle path as its index names it.</summary>
    public string Name => _index.Name;

    public string Location { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Every asset path of the bundle, lower case, in ordinal order.</summary>
    public string[] GetAllAssetNames() => _index.Assets.Keys.Order(StringComparer.Ordinal).ToArray();

    public bool Contains(string assetName) => _index.Assets.ContainsKey(assetName.ToLowerInvariant());

    /// <summary>The stored type of an asset, or null when the bundle lacks it.</summary>
    public string? GetAssetType(string assetName) =>
        _index.Assets.TryGetValue(assetName.ToLowerInvariant(), out var entry) ? entry.Type : null;

    public AssetBundleRequest LoadAssetAsync<T>(string assetName) where T : class => LoadAssetAsync(assetName, typeof(T));

    /// <summary>
    /// Loads an asset as <paramref name="type"/>; finished once the next frame sees it. A name the bundle lacks, or a
    /// stored type with no decoder for <paramref name="type"/>, gives no asset; a decoding failure gives no asset and an error.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string assetName, Type type)
    {
        try
        {
            return new AssetBundleRequest(LoadAsset(assetName, type), null);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or IOException or SharpZipBaseException or ArgumentException or FormatException)
        {
            var error = $"bundle {Name}: cannot load {assetName} as {type.Name}: {e.Message}";
            Log.Error(error);
            return new AssetBundleRequest(null, error);
        }
    }

    /// <summary>Unloads the bundle; with <paramref name="unloadAllLoadedObjects"/> its decoded objects are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
            return;
        IsUnloaded = true;
        lock (LoadedGuard)
        {
            if (Loaded.TryGetValue(Name, out var current) && ReferenceEquals(current, this))
                Loaded.Remove(Name);
        }
        if (unloadAllLoadedObjects)
        {
            foreach (var item in _objects.Values.Distinct())
                DestroyObject(item);
        }
        _objects.Clear();
        _storage.Dispose();
    }

    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (LoadedGuard)
            return Loaded.Values.ToArray();
    }

    public override string ToString() => Name;

    internal static AssetBundle? FindLoadedHolding(string assetName)
    {
        lock (LoadedGuard)
            return Loaded.Values.FirstOrDefault(b => b.Contains(assetName));
    }

    /// <summary>
    /// Opens archive bytes read from <paramref name="location"/> and registers the bundle as loaded. Whatever a damaged
    /// archive makes the zip reader throw becomes an <see cref="InvalidDataException"/> naming the location.
    /// </summary>
    internal static AssetBundle Open(byte[] bytes, string location)
    {
        ZipFile archive;
        BundleIndex index;
        try
        {
            archive = new ZipFile(new MemoryStream(bytes, writable: false));
        }
        catch (Exception e) when (IsDamage(e))
        {
            throw new InvalidDataException($"bundle {location} is not a bundle archive: {e.Message}", e);
        }

        try
        {
            index = ReadIndex(archive, location);
            return Register(new AssetBundle(location, new ArchiveStorage(archive, location, bytes.Length), index));
        }
        catch
        {
            archive.Close();
            throw;
        }
    }

    private static BundleIndex ReadIndex(ZipFile archive, string location)
    {
        try
        {
            var indexEntry = archive.GetEntry(BundleFormat.IndexEntryName)
                ?? throw new InvalidDataException($"bundle {location} has no {BundleFormat.IndexEntryName}");
            var index = BundleIndex.Parse(ReadText(archive, indexEntry), location);
            foreach (var (asset, entry) in index.Assets)
            {
                if (archive.GetEntry(entry.Entry) is null)
                    throw new InvalidDataException($"bundle {location}: asset {asset} needs entry {entry.Entry}, which the archive lacks");
            }
            return index;
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (IsDamage(e))
        {
            throw new InvalidDataException($"bundle {location} is damaged: {e.Message}", e);
        }
    }

    /// <summary>
    /// What the zip reader throws on damaged bytes: besides its own errors, the inflater lets index and argument
    /// errors through for some corruptions. Running out of memory or being cancelled is no damage.
    /// </summary>
    internal static bool IsDamage(Exception e) =>
        e is SharpZipBaseException or IOException or InvalidDataException or IndexOutOfRangeException or ArgumentException
            or InvalidOperationException or NotSupportedException or FormatException or OverflowException or NullReferenceException;

    /// <summary>Registers a bundle whose entries <paramref name="storage"/> reads; the caller disposes it on failure.</summary>
    internal static AssetBundle Open(BundleIndex index, IBundleStorage storage, string location) =>
        Register(new AssetBundle(location, storage, index));

    private static AssetBundle Register(AssetBundle bundle)
    {
        lock (LoadedGuard)
        {
            if (Loaded.ContainsKey(bundle.Name))
                throw new InvalidOperationException($"bundle {bundle.Name} is already loaded (requested again from {bundle.Location})");
            Loaded[bundle.Name] = bundle;
        }
        return bundle;
    }

    /// <summary>The decoded object for an asset as <paramref name="type"/>, decoding it on first use.</summary>
    internal object? LoadAsset(string assetName, Type type)
    {
        if (IsUnloaded)
            throw new InvalidOperationException($"bundle {Name} has been unloaded");
        var name = assetName.ToLowerInvariant();
        if (!_index.Assets.TryGetValue(name, out var entry))
            return null;
        var decoder = AssetDecoders.Find(entry.Type, type);
        if (decoder is null)
            return null;
        if (_objects.TryGetValue((name, decoder), out var existing))
            return existing;
        var decoded = decoder.Decode(new AssetDecodeContext(this, name, entry));
        _objects[(name, decoder)] = decoded;
        return decoded;
    }

    internal byte[] ReadEntry(string entryName) => _storage.Read(entryName);

    private static string ReadText(ZipFile archive, ZipEntry entry)
    {
        using var reader = new StreamReader(archive.GetInputStream(entry));
        return reader.ReadToEnd();
    }

    private static void DestroyObject(object item)
    {
        switch (item)
        {
            case SceneObject sceneObject:
                sceneObject.Destroy();
                break;
            case IDisposable disposable:
                disposable.Dispose();
                break;
        }
    }
}
