namespace Vemo.Engine.Bundles;

/// <summary>Where a bundle's payload entries are read from: its archive, or a folder of the source tree.</summary>
internal interface IBundleStorage : IDisposable
{
    /// <summary>The bytes of one entry; a missing or unreadable entry throws naming it.</summary>
    byte[] Read(string entryName);
}
