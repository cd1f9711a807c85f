namespace Vemo.Engine.Bundles.Development;

/// <summary>The entries of a bundle read from its source folder: each entry is a path below the folder, taken from its index.</summary>
internal sealed class FolderStorage(string folder, string bundleName) : IBundleStorage
{
    public byte[] Read(string entryName)
    {
        var file = Path.Combine(folder, entryName);
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"bundle {bundleName}: cannot read {file}: {e.Message}", e);
        }
    }

    public void Dispose()
    {
        // Nothing is held open between reads.
    }
}
