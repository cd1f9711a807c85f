using System.Security.Cryptography;

namespace Vemo.Benchmarks.Delivery;

/// <summary>
/// The peer: the same list fetched with one HttpClient, file after file, no frames, no worker. Hashed, it also takes
/// each file's MD5 in the same loop that writes it, as the simplest update that checks the list's digests would.
/// </summary>
internal sealed class PlainDownload(HttpClient http)
{
    private const int BufferSize = 81920;

    public async Task RunAsync(string folderUrl, string dataFolder, bool hashed = false)
    {
        var list = await http.GetStringAsync(folderUrl + "files.txt");
        foreach (var line in list.Split('\n'))
        {
            if (line.TrimEnd('\r').Length == 0)
                continue;
            var fields = line.Split('|');
            var relative = fields[0][1..];
            var target = dataFolder + relative;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var response = await http.GetAsync(folderUrl + relative, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            await using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, useAsync: true);
            if (!hashed)
            {
                await response.Content.CopyToAsync(file);
                continue;
            }
            var digest = await CopyHashedAsync(await response.Content.ReadAsStreamAsync(), file);
            if (digest != fields[1].Trim())
                throw new InvalidOperationException($"{relative} arrived with the digest {digest}, the list says {fields[1]}");
        }
    }

    private static async Task<string> CopyHashedAsync(Stream body, Stream file)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[BufferSize];
        int read;
        while ((read = await body.ReadAsync(buffer)) > 0)
        {
            hash.AppendData(buffer, 0, read);
            await file.WriteAsync(buffer.AsMemory(0, read));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
