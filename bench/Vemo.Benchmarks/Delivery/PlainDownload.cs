namespace Vemo.Benchmarks.Delivery;

/// <summary>The peer: the same list fetched with one HttpClient, file after file, no frames, no worker.</summary>
internal sealed class PlainDownload(HttpClient http)
{
    public async Task RunAsync(string folderUrl, string dataFolder)
    {
        var list = await http.GetStringAsync(folderUrl + "files.txt");
        foreach (var line in list.Split('\n'))
        {
            if (line.TrimEnd('\r').Length == 0)
                continue;
            var relative = line.Split('|')[0][1..];
            var target = dataFolder + relative;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var response = await http.GetAsync(folderUrl + relative, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            await using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true);
            await response.Content.CopyToAsync(file);
        }
    }
}
