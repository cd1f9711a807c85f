/*
 * Drives a whole content build in one pass: the source is scanned and planned into output units,
 * each carrying a digest of its inputs and a deferred way to produce its bytes. An overall digest
 * over these units decides whether the previous output still stands. If not, each unit is emitted
 * into a staging folder, either copied from the previous build or made anew, and the manifest,
 * asset pack, resource lists and package follow. Order matters: the lists describe finished files,
 * and the commit comes last because reused files are read from the folder it replaces.
 */
using System.Diagnostics;
using System.Text;
using Vemo.Engine.Bundles;

namespace Vemo.Content.Build;

/// <summary>
/// Builds a game's packaged content for one platform: bundles by the naming rule with their manifest, the script
/// folder, the asset pack and both resource lists, plus the platform's package layout. Output files whose inputs
/// did not change are taken from the previous build instead of being made again.
/// </summary>
public static class ContentBuilder
{
    /// <summary>
    /// Keys the manifest both in the bundle's index and in its data, so the two dictionaries in
    /// WriteManifest must go on sharing it.
    /// </summary>
    public const string ManifestEntryName = "assetbundlemanifest";

    public static BuildResult Build(BuildOptions options, IProgressSink progress)
    {
        var clock = Stopwatch.StartNew();
        var source = Path.GetFullPath(options.SourceDir);
        if (!Directory.Exists(source))
            throw new ContentException($"{source}: source folder does not exist");
        var settings = LoadSettings(options.DeploySettingsPath ?? Path.Combine(source, DeploySettings.FileName));
        var folder = PlatformFolders.FolderName(options.Platform);
        var outDir = Path.GetFullPath(options.OutDir);

        // Scanning, planning and fingerprinting finish before any staging folder exists, so a
        // fault in the source tree leaves the output untouched. Compilation sits in the lambda and
        // runs only if Emit cannot reuse the old file.
        var plans = BundlePlanner.Plan(SourceScanner.Scan(source, progress));
        var bundleUnits = plans.Select(p => new OutputUnit(p.Name, BundleCompiler.Fingerprint(p), () => BundleCompiler.Compile(p), "bundle")).ToList();
        var scriptUnits = ScriptPacker.Units(source, settings);
        var (protoUnit, protoFiles) = options.ProtosDir is null ? (null, 0) : ProtoCompiler.Unit(options.ProtosDir, progress);
        // The descriptor set shares the script output folder, so a source file at proto/protos.pb
        // below the script folder would get the same path and one would overwrite the other.
        if (protoUnit is not null && scriptUnits.Any(u => u.RelativePath == protoUnit.RelativePath))
            throw new ContentException($"{Path.Combine(source, ScriptPacker.SourceFolder)}: a file there would be written as {protoUnit.RelativePath}, where the descriptor set of {options.ProtosDir} goes");
        var assetPackDir = Path.Combine(source, PlatformFolders.AssetPack);
        // Bundle dependencies are added separately because they go into the manifest: with bundle
        // a depending on b and c, the text holds "a>b+c", so a changed link alone forces a new
        // build. The platform folder name keeps one platform's output from passing for another's.
        var overall = FileDigest.Md5Hex(
            "build", folder, AssetPackFingerprint(assetPackDir),
            string.Join(',', plans.Select(p => p.Name + ">" + string.Join('+', p.Dependencies))),
            string.Join(',', bundleUnits.Concat(scriptUnits).Concat(protoUnit is null ? [] : [protoUnit]).Select(u => u.RelativePath + "=" + u.Fingerprint)));

        // State and old files come from the final output folder, not from staging. The early
        // return also needs the resource list to exist, since Summary reads its totals from it.
        var previous = BuildState.Read(outDir);
        var previousRoot = Path.Combine(ContentRoot(outDir, options.Platform), folder);
        if (previous.Overall == overall && File.Exists(Path.Combine(previousRoot, ResourceList.FileName)))
            return Summary(outDir, previousRoot, new Counts(bundleUnits.Count, 0, scriptUnits.Count, protoFiles, ProtosCompiled: false), upToDate: true, clock);

        // Disposal removes the staging folder if anything below throws before the commit.
        using var output = new OutputFolder(outDir);
        var contentRoot = ContentRoot(output.Staging, options.Platform);
        var platformDir = Path.Combine(contentRoot, folder);
        Directory.CreateDirectory(platformDir);
        var state = new BuildState { Platform = folder, Overall = overall };

        // Filled while bundles are emitted and read by WriteManifest, which looks up every plan's
        // name, so the loop must finish first.
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        var rebuilt = 0;
        // One step more than there are bundles, for the manifest bundle written after the loop.
        var stage = progress.Stage("bundles", bundleUnits.Count + 1);
        foreach (var unit in bundleUnits)
        {
            var (bytes, made) = Emit(unit, previous, previousRoot, platformDir, state);
            hashes[unit.RelativePath] = FileDigest.Md5Hex(bytes);
            rebuilt += made ? 1 : 0;
            stage.Advance(unit.RelativePath);
        }
        WriteManifest(platformDir, plans, hashes);
        stage.Advance(BundleFormat.ManifestBundleName);

        stage = progress.Stage("scripts", scriptUnits.Count);
        foreach (var unit in scriptUnits)
        {
            Emit(unit, previous, previousRoot, platformDir, state);
            stage.Advance(unit.RelativePath);
        }

        var protosCompiled = false;
        if (protoUnit is not null)
        {
            stage = progress.Stage("protos", 1);
            protosCompiled = Emit(protoUnit, previous, previousRoot, platformDir, state).Made;
            stage.Advance(protoUnit.RelativePath);
        }

        // The asset pack lands beside the platform folder, not in it, so the scan below does not
        // pick it up; it gets a list of its own.
        CopyAssetPack(assetPackDir, Path.Combine(contentRoot, PlatformFolders.AssetPack));
        ResourceList.Write(Path.Combine(platformDir, ResourceList.AssetPackListName), ResourceList.FormatAssetPack(ResourceScan.AssetPackFiles(assetPackDir)));
        // Must follow every write into the platform folder, or a later file would be missing from
        // the list or carry a stale digest.
        ResourceList.Write(Path.Combine(platformDir, ResourceList.FileName), ResourceList.Format(ResourceScan.Scan(platformDir)));

        if (options.Platform == ContentPlatform.Android)
        {
            // Packs the staged folders once the lists are written, so the package contains them
            // too.
            ApplicationPackage.Write(
                Path.Combine(output.Staging, PlatformFolders.ApplicationPackage),
                [(folder, platformDir), (PlatformFolders.AssetPack, Path.Combine(contentRoot, PlatformFolders.AssetPack))]);
        }
        // Saved inside staging so that the swap brings in state and files together; the next build
        // compares against it.
        state.Write(output.Staging);
        output.Commit();
        // Paths are rebuilt from the output folder because the commit has moved staging away.
        return Summary(outDir, Path.Combine(ContentRoot(outDir, options.Platform), folder),
            new Counts(bundleUnits.Count, rebuilt, scriptUnits.Count, protoFiles, protosCompiled), upToDate: false, clock);
    }

    /// <summary>
    /// Where the per-platform folder and the asset pack sit, as the device finds them below its application folder:
    /// the Windows player keeps them in its data folder, iOS in the bundle's raw data folder.
    /// </summary>
    public static string ContentRoot(string outDir, ContentPlatform platform) => platform switch
    {
        ContentPlatform.Windows => Path.Combine(outDir, PlatformFolders.WindowsDataFolder, "StreamingAssets"),
        ContentPlatform.Ios => Path.Combine(outDir, PlatformFolders.IosDataFolder, "Raw"),
        _ => outDir,
    };

    private static DeploySettings LoadSettings(string path)
    {
        try
        {
            // Malformed settings become a content error with the same message; other exceptions
            // pass through unchanged.
            return DeploySettings.Load(path);
        }
        catch (InvalidDataException e)
        {
            throw new ContentException(e.Message, e);
        }
    }

    /// <summary>Writes one output, reusing the previous build's file when its inputs are unchanged.</summary>
    private static (byte[] Bytes, bool Made) Emit(OutputUnit unit, BuildState previous, string previousRoot, string platformDir, BuildState state)
    {
        var oldFile = Path.Combine(previousRoot, unit.RelativePath);
        // Reuse needs the same path, the same fingerprint and the old file still on disk. A
        // renamed output has no entry under its new path, so it is produced again.
        var reuse = previous.Outputs.TryGetValue(unit.RelativePath, out var oldPrint) && oldPrint == unit.Fingerprint && File.Exists(oldFile);
        var bytes = reuse ? File.ReadAllBytes(oldFile) : unit.Produce();
        var target = Path.Combine(platformDir, unit.RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, bytes);
        state.Outputs[unit.RelativePath] = unit.Fingerprint;
        // The bytes go back to the caller so a bundle can be hashed for the manifest without
        // reading it again, whether it was reused or made.
        return (bytes, !reuse);
    }

    /// <summary>
    /// Wraps the JSON manifest as the single asset of a bundle. It has no output unit, so it is
    /// written afresh in every build that gets past the early return.
    /// </summary>
    private static void WriteManifest(string platformDir, List<BundlePlan> plans, Dictionary<string, string> hashes)
    {
        var manifest = new AssetBundleManifest(plans.Select(p => new ManifestBundle(p.Name, p.Dependencies, hashes[p.Name])));
        var index = new BundleIndex(BundleFormat.ManifestBundleName, new Dictionary<string, BundleAssetEntry>
        {
            [ManifestEntryName] = new(ManifestEntryName, BundleFormat.AssetTypes.Manifest),
        });
        var bytes = BundleWriter.Write(index, new Dictionary<string, byte[]> { [ManifestEntryName] = Encoding.UTF8.GetBytes(manifest.ToJson()) });
        File.WriteAllBytes(Path.Combine(platformDir, BundleFormat.ManifestBundleName), bytes);
    }

    /// <summary>
    /// Hashes "path=digest" for each file in ordinal order, so an edit, a rename, an addition or a
    /// removal changes the result. A missing folder yields no files and still gives a stable
    /// digest.
    /// </summary>
    private static string AssetPackFingerprint(string assetPackDir) =>
        FileDigest.Md5Hex("assetpack", [.. ResourceScan.AssetPackFiles(assetPackDir)
            .Select(f => f + "=" + FileDigest.Md5Hex(Path.Combine(assetPackDir, f)))]);

    /// <summary>
    /// Uses the same file selection as the fingerprint and the list, so the three agree; with no
    /// source folder nothing is copied or created.
    /// </summary>
    private static void CopyAssetPack(string from, string to)
    {
        foreach (var file in ResourceScan.AssetPackFiles(from))
        {
            var target = Path.Combine(to, file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(from, file), target, overwrite: true);
        }
    }

    /// <summary>
    /// Totals come from the written resource list, so they cover the platform folder without the
    /// asset pack or the lists themselves.
    /// </summary>
    private static BuildResult Summary(string outDir, string platformDir, Counts counts, bool upToDate, Stopwatch clock)
    {
        var entries = ResourceScan.ReadList(Path.Combine(platformDir, ResourceList.FileName));
        return new BuildResult(outDir, platformDir, entries.Count, entries.Sum(e => e.Size), counts.Bundles, counts.BundlesRebuilt,
            counts.Scripts, counts.ProtoFiles, counts.ProtosCompiled, upToDate, clock.Elapsed);
    }

    private readonly record struct Counts(int Bundles, int BundlesRebuilt, int Scripts, int ProtoFiles, bool ProtosCompiled);
}
