using Vemo.Engine.Web;

namespace Vemo.Benchmarks.Delivery;

/// <summary>
/// The list fetched with the engine's web request and each file with its download to file, one after the other;
/// hashed as the update hashes them when asked.
/// </summary>
internal static class EngineDownload
{
    public static async Task RunAsync(string folderUrl, string dataFolder, bool hashed = false)
    {
        var list = WebRequest.Get(folderUrl + "files.txt");
        await list.Completion;
        foreach (var line in list.Text.Split('\n'))
        {
            if (line.TrimEnd('\r').Length == 0)
                continue;
            var relative = line.Split('|')[0][1..];
            var target = dataFolder + relative;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var download = WebRequest.DownloadToFile(folderUrl + relative, target, null, null, digest: hashed ? System.Security.Cryptography.HashAlgorithmName.MD5 : null);
            await download.Completion;
            if (!download.IsSuccess)
                throw new InvalidOperationException(download.Error);
        }
    }
}
