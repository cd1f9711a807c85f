using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Vemo.Engine.Bundles;

namespace Vemo.Engine.Tests.Bundles;

/// <summary>Writes small bundles into a temp folder; every bundle gets a unique name so parallel tests never collide.</summary>
internal sealed class TestBundles : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("vemo-bundles-").FullName;

    public string Unique(string name) => $"{name}_{Guid.NewGuid():N}";

    /// <summary>Writes a bundle of text assets (path → content); returns its file path.</summary>
    public string WriteTextBundle(string name, params (string Path, string Text)[] assets) =>
        Write(name, assets.Select(a => (a.Path, BundleFormat.AssetTypes.TextAsset, Encoding.UTF8.GetBytes(a.Text))).ToArray());

    public string Write(string name, params (string Path, string Type, byte[] Payload)[] assets)
    {
        var entries = new Dictionary<string, BundleAssetEntry>();
        var payloads = new Dictionary<string, byte[]>();
        foreach (var (path, type, payload) in assets)
        {
            var key = path.ToLowerInvariant();
            entries[key] = new BundleAssetEntry(key, type);
            payloads[key] = payload;
        }
        var file = Path.Combine(Folder, name);
        File.WriteAllBytes(file, BundleWriter.Write(new BundleIndex(name, entries), payloads));
        return file;
    }

    /// <summary>Rewrites a bundle archive without one of its entries.</summary>
    public void DropEntry(string file, string entryName)
    {
        using var zip = new ZipFile(file);
        zip.BeginUpdate();
        zip.Delete(entryName);
        zip.CommitUpdate();
    }

    /// <summary>Overwrites the compressed bytes of one entry with 0xFF, which no inflater accepts (a reserved block type).</summary>
    public static void DamageEntry(string file, string entryName)
    {
        long offset, length;
        using (var zip = new ZipFile(file))
        {
            var entry = zip.GetEntry(entryName);
            Assert.Equal(CompressionMethod.Deflated, entry.CompressionMethod);
            offset = entry.Offset;
            length = entry.CompressedSize;
        }
        var bytes = File.ReadAllBytes(file);
        var dataStart = offset + 30 + BitConverter.ToUInt16(bytes, (int)offset + 26) + BitConverter.ToUInt16(bytes, (int)offset + 28);
        bytes.AsSpan((int)dataStart, (int)length).Fill(0xFF);
        File.WriteAllBytes(file, bytes);
    }

    public static BundleRequest Await(BundleRequest request)
    {
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)), $"{request.Location} did not finish within 10 s");
        return request;
    }

    public void Dispose()
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles().Where(b => b.Location.Contains(Folder)))
            bundle.Unload(true);
        Directory.Delete(Folder, recursive: true);
    }
}
