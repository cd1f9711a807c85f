using ICSharpCode.SharpZipLib.Checksum;
using Vemo.Engine.Logging;
using Vemo.Engine.Tasks;

namespace Vemo.Engine.Bundles;

/// <summary>
/// Reads and opens the bundle at a location (a plain path, <c>file://</c>, <c>jar:file://ARCHIVE!/ENTRY</c> or http) on a
/// worker thread. The version hash names the build of the bundle; a CRC other than 0 must match the archive bytes.
/// </summary>
public sealed class BundleRequest : IAsyncOperation
{
    // Runs on a pool thread; its completion publishes the bundle and Error to the main thread that polls IsDone.
    private readonly Task<AssetBundle?> _work;

    public BundleRequest(string location, string versionHash, uint crc)
    {
        Location = location;
        VersionHash = versionHash;
        Crc = crc;
        _work = Task.Run(OpenAsync);
    }

    public string Location { get; }

    public string VersionHash { get; }

    public uint Crc { get; }

    public bool IsDone => _work.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The opened bundle once done; null when it could not be read or opened (see <see cref="Error"/>).</summary>
    public AssetBundle? AssetBundle => IsDone ? _work.Result : null;

    /// <summary>Why the bundle did not open, naming the location; null on success or while running. Written by the worker before it completes.</summary>
    public string? Error { get; private set; }

    private async Task<AssetBundle?> OpenAsync()
    {
        try
        {
            var bytes = await BundleSource.ReadAllBytesAsync(Location).ConfigureAwait(false);
            if (Crc != 0)
            {
                var crc = new Crc32();
                crc.Update(bytes);
                if ((uint)crc.Value != Crc)
                    throw new InvalidDataException($"bundle {Location} has CRC {crc.Value:x8}, expected {Crc:x8}");
            }
            // The manifest's hash is the MD5 of the bundle file; a stale or damaged file must not pass for the listed one.
            if (VersionHash.Length > 0 && VersionHash != BundleFormat.ZeroHash)
            {
                var actual = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
                if (!string.Equals(actual, VersionHash, StringComparison.OrdinalIgnoreCase))
                    throw new InvalidDataException($"bundle {Location} has content hash {actual}, but the manifest lists {VersionHash}");
            }
            return AssetBundle.Open(bytes, Location);
        }
        catch (Exception e)
        {
            Error = e is InvalidDataException or InvalidOperationException ? e.Message : $"bundle {Location}: {e.Message}";
            Log.Error(Error);
            return null;
        }
    }
}
