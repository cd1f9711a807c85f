/*
 * Turns the script folder into output units without writing anything: each unit holds a target
 * path, an input digest and a delegate that reads the file only when the builder needs its bytes.
 * A missing folder gives an empty list.
 */
using Vemo.Engine.Bundles.Import;

namespace Vemo.Content.Build;

/// <summary>
/// The scripts of <c>Lua/</c> for the packaged <c>lua/</c> folder: enciphered under their digest names when the
/// deployment turns encryption on (the host's own container format and key), copied as they are otherwise.
/// </summary>
internal static class ScriptPacker
{
    public const string SourceFolder = "Lua";
    public const string OutputFolder = "lua";

    public static List<OutputUnit> Units(string sourceDir, DeploySettings settings)
    {
        var luaDir = Path.Combine(sourceDir, SourceFolder);
        var units = new List<OutputUnit>();
        if (!Directory.Exists(luaDir))
            return units;

        // A null table means plain copying, and the later steps test the table, not the setting.
        // The table is part of the mode text, so changing it changes the fingerprint of every
        // enciphered script.
        var table = settings.ScriptEncryption ? settings.ScriptCipherTable : null;
        var mode = table is null ? "plain" : "rc4:" + Convert.ToHexStringLower(table);
        foreach (var file in Directory.EnumerateFiles(luaDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(luaDir, file).Replace('\\', '/');
            if (HiddenPaths.IsHidden(relative))
                continue;
            var isScript = relative.EndsWith(".lua", StringComparison.Ordinal);
            // Keeps the folder with its trailing slash: "ui/Main.lua" gives "ui/", and a file at
            // the top gives an empty string. Only the file name is replaced by a digest.
            var folder = relative.Contains('/') ? relative[..(relative.LastIndexOf('/') + 1)] : string.Empty;
            var outputName = isScript && table is not null
                ? folder + ScriptFileFormat.DigestFileName(Path.GetFileNameWithoutExtension(file))
                : relative;
            // Files other than scripts stay "plain", so switching encryption on or off does not
            // remake them.
            var fingerprint = FileDigest.Md5Hex("script", relative, FileDigest.Md5Hex(file), isScript ? mode : "plain");
            Func<byte[]> produce = isScript && table is not null
                ? () => ScriptFileFormat.Encode(File.ReadAllBytes(file), table)
                : () => File.ReadAllBytes(file);
            units.Add(new OutputUnit(OutputFolder + "/" + outputName, fingerprint, produce, "script"));
        }

        // Two units with one path would overwrite each other in the output, so the build stops
        // here, before anything is written.
        var clash = units.GroupBy(u => u.RelativePath).FirstOrDefault(g => g.Count() > 1);
        if (clash is not null)
            throw new ContentException($"{luaDir}: two scripts would both be written as {clash.Key}");
        return units;
    }
}
