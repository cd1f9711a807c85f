using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Vemo.Engine.Bundles;

/// <summary>
/// Writes a bundle archive: <c>bundle.json</c> then the payload entries in ordinal order, with fixed timestamps, so
/// the same content always gives the same bytes (and so the same content hash).
/// </summary>
public static class BundleWriter
{
    private static readonly DateTime FixedTime = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static byte[] Write(BundleIndex index, IReadOnlyDictionary<string, byte[]> payloads)
    {
        foreach (var (asset, entry) in index.Assets)
        {
            if (!payloads.ContainsKey(entry.Entry))
                throw new ArgumentException($"bundle {index.Name}: no payload for entry {entry.Entry} of asset {asset}", nameof(payloads));
        }

        using var output = new MemoryStream();
        using (var zip = new ZipOutputStream(output) { IsStreamOwner = false })
        {
            zip.SetLevel(6);
            zip.UseZip64 = UseZip64.Off;
            Add(zip, BundleFormat.IndexEntryName, Encoding.UTF8.GetBytes(index.ToJson()));
            foreach (var (name, bytes) in payloads.OrderBy(p => p.Key, StringComparer.Ordinal))
                Add(zip, name, bytes);
        }
        return output.ToArray();
    }

    private static void Add(ZipOutputStream zip, string name, byte[] bytes)
    {
        zip.PutNextEntry(new ZipEntry(name) { DateTime = FixedTime, Size = bytes.Length });
        zip.Write(bytes);
        zip.CloseEntry();
    }
}
