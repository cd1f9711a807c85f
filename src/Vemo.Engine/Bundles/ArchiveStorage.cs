using ICSharpCode.SharpZipLib.Zip;

namespace Vemo.Engine.Bundles;

/// <summary>The entries of an opened bundle archive.</summary>
internal sealed class ArchiveStorage(ZipFile archive, string bundleName) : IBundleStorage
{
    // The archive reader is not thread-safe; reads come from the main thread and from decoders it calls.
    private readonly Lock _guard = new();

    public byte[] Read(string entryName)
    {
        lock (_guard)
        {
            var entry = archive.GetEntry(entryName) ?? throw new InvalidDataException($"bundle {bundleName} has no entry {entryName}");
            using var stream = archive.GetInputStream(entry);
            var bytes = new byte[entry.Size];
            stream.ReadExactly(bytes);
            return bytes;
        }
    }

    public void Dispose()
    {
        lock (_guard)
            archive.Close();
    }
}
