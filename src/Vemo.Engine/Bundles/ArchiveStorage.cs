using ICSharpCode.SharpZipLib.Zip;

namespace Vemo.Engine.Bundles;

/// <summary>The entries of an opened bundle archive; damaged bytes fail as an <see cref="InvalidDataException"/> naming the bundle and the entry.</summary>
internal sealed class ArchiveStorage(ZipFile archive, string location, long archiveLength) : IBundleStorage
{
    // Deflate inflates at most about 1032 to 1; an entry claiming more than this over its stored size is damaged.
    private const long MaxInflateRatio = 1032;

    // The archive reader is not thread-safe; reads come from the main thread and from decoders it calls.
    private readonly Lock _guard = new();

    public byte[] Read(string entryName)
    {
        lock (_guard)
        {
            var entry = archive.GetEntry(entryName) ?? throw new InvalidDataException($"bundle {location} has no entry {entryName}");
            // The stated sizes come from the archive itself: a damaged one may claim more than its bytes can inflate to.
            if (entry.Size < 0 || entry.CompressedSize < 0 || entry.CompressedSize > archiveLength
                || entry.Size > Math.Min(Array.MaxLength, (entry.CompressedSize + 1) * MaxInflateRatio))
                throw new InvalidDataException($"bundle {location} is damaged: entry {entryName} states {entry.Size} bytes from {entry.CompressedSize}");
            try
            {
                using var stream = archive.GetInputStream(entry);
                var bytes = new byte[entry.Size];
                stream.ReadExactly(bytes);
                return bytes;
            }
            catch (Exception e) when (AssetBundle.IsDamage(e) && e is not InvalidDataException)
            {
                throw new InvalidDataException($"bundle {location} is damaged: entry {entryName}: {e.Message}", e);
            }
        }
    }

    public void Dispose()
    {
        lock (_guard)
            archive.Close();
    }
}
