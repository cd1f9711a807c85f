/*
 * Fuzzes the parser of the resource list and checks that each accepted entry has a local path
 * under the data folder. A refusal makes Run answer false; an entry outside the folder throws past
 * the catch, which takes only UpdateRefusedException.
 */
using System.Text;
using CsCheck;
using VemoApp;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>The update server's resource list: parsed into entries inside the data folder, or refused as a whole.</summary>
internal sealed class ResourceListTarget : IFuzzTarget
{
    private const string DataPath = "/data/vemo/";

    public string Name => "resource list";

    public Gen<byte[]> Inputs { get; } = Mutations.Of(
        Encoding.UTF8.GetBytes("|lua/main.lua|0cc175b9c0f1b6a831c399e269772661|12\r\n|StreamingAssets|92eb5ffee6ae2fec3ad71c777531578f|3\r\n"),
        Encoding.UTF8.GetBytes("|ui/login|d41d8cd98f00b204e9800998ecf8427e|0"),
        [.. Encoding.UTF8.Preamble, .. "|a/b/c.txt|x|7\n\n|../up|y|1\r\n"u8]);

    public bool Run(byte[] input)
    {
        try
        {
            var entries = UpdateEntry.ParseList(input, DataPath, "http://127.0.0.1:9000/40/", "1");
            foreach (var entry in entries)
            {
                // The path is resolved before the comparison: /data/vemo/../up starts with the
                // folder's name but resolves to /data/up. The slash at the end of DataPath keeps
                // out siblings such as /data/vemo2.
                if (!Path.GetFullPath(entry.LocalPath).StartsWith(DataPath, StringComparison.Ordinal))
                    throw new InvalidOperationException($"an entry leaves the data folder: {entry.LocalPath}");
            }
            return true;
        }
        catch (UpdateRefusedException)
        {
            return false;
        }
    }
}
