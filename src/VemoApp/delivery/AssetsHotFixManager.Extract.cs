using System.Collections;
using Vemo.Engine.Logging;
using Vemo.Engine.Platform;
using Vemo.Engine.Tasks;
using Vemo.Engine.Web;
using Vemo.Scripting;

namespace VemoApp;

public sealed partial class AssetsHotFixManager
{
    internal const string ExtractRetryNotice = "Unpacking the game resources failed; trying once more...";
    internal const string ExtractGaveUpNotice =
        "Some game resources could not be unpacked. The game goes on with what it has and unpacks them again at the next start.";

    // One retry: a passing fault (a file held open, a moment of full disk) gets a second chance, a lasting one does not hold start-up.
    private const int ExtractAttempts = 2;

    // Each file of the asset pack weighs this many files of the resource list in the progress ratio.
    private const int AssetPackWeight = 10;

    /// <summary>
    /// Starts the extraction when the data folder is missing, incomplete or from an older extraction version (never
    /// in debug mode) and returns true; otherwise calls <paramref name="on_ok"/> at once and returns false.
    /// </summary>
    [LuaExposed]
    public bool CheckExtractResource(Action<float>? on_update, Action? on_ok)
    {
        var dataPath = AppConfig.DataPath;
        var isExists = Directory.Exists(dataPath) && Directory.Exists(dataPath + "lua/") && File.Exists(dataPath + "files.txt");
        Log.Info("CheckExtraceResource AppConfig.DataPath:" + dataPath + " isExists:" + isExists + " debugmode : " + AppConfig.DebugMode);
        if ((isExists && ConfigGame.GetInstance().Data.FileUnzipVersion >= AppConfig.curFileUnzipVersion) || AppConfig.DebugMode)
        {
            Log.Info("AssetsHotFixManager:CheckExtractResource ok");
            on_ok?.Invoke();
            return false;
        }
        StartTask(OnExtractResource(on_update, on_ok));
        return true;
    }

    /// <summary>
    /// The extraction task: wipes the data folder and copies every packaged resource into it, one file per frame,
    /// reporting the progress ratio to <paramref name="on_update"/>. A failed pass is logged, shown and retried once;
    /// after that <paramref name="on_ok"/> is called anyway (start-up never waits for ever) and the version mark stays
    /// unrecorded, so the next start extracts again.
    /// </summary>
    [LuaExposed]
    public IEnumerator OnExtractResource(Action<float>? on_update, Action? on_ok)
    {
        var config = ConfigGame.GetInstance();
        MarkExtractionUnfinished(config);
        string? error = null;
        for (var attempt = 1; attempt <= ExtractAttempts; attempt++)
        {
            error = null;
            var steps = ExtractOnce(on_update);
            while (true)
            {
                bool moved;
                try
                {
                    moved = steps.MoveNext();
                }
                catch (Exception e)
                {
                    error = e.Message;
                    break;
                }
                if (!moved)
                    break;
                yield return steps.Current;
            }
            if (error is null)
                break;
            Log.Error($"extracting the packaged resources into {AppConfig.DataPath} failed (attempt {attempt} of {ExtractAttempts}): {error}");
            extractNoticeAction?.Invoke(attempt < ExtractAttempts ? ExtractRetryNotice : ExtractGaveUpNotice);
        }
        if (error is null)
            RecordExtractionVersion(config);
        else
            Log.Error("start-up goes on without a complete extraction; the next start extracts again");
        on_ok?.Invoke();
    }

    /// <summary>One pass of the extraction; any failure is raised to <see cref="OnExtractResource"/>.</summary>
    private IEnumerator ExtractOnce(Action<float>? on_update)
    {
        var dataPath = AppConfig.DataPath;
        var content = Util.AppContentPath();
        var source = content + PackagedFolderName();
        var assetPack = content + "assetpack";
        DataFolderWipe.Run(dataPath, source, assetPack);
        Directory.CreateDirectory(dataPath);

        var listPath = dataPath + "files.txt";
        var assetPackListPath = dataPath + "files2.txt";
        DeleteIfPresent(listPath);
        DeleteIfPresent(assetPackListPath);
        Log.Info("extract list from: " + source + "files.txt");
        Log.Info("extract list to: " + listPath);
        foreach (var wait in CopyPackagedFile(source + "files.txt", listPath))
            yield return wait;
        foreach (var wait in CopyPackagedFile(source + "files2.txt", assetPackListPath))
            yield return wait;

        var assetPackLines = File.ReadAllLines(assetPackListPath);
        var lines = File.ReadAllLines(listPath);
        var paths = ListedPaths(lines, dataPath, listPath);
        var assetPackPaths = AssetPackPaths(assetPackLines, dataPath, assetPackListPath);
        var weight = (float)(lines.Length + AssetPackWeight * assetPackLines.Length);

        for (var i = 0; i < lines.Length; i++)
        {
            var relative = paths[i];
            if (relative is null)
                continue;
            on_update?.Invoke((i + 1) / weight);
            Log.Info(":>" + source + relative);
            var target = dataPath + relative;
            var folder = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            foreach (var wait in CopyPackagedFile(source + relative, target))
                yield return wait;
        }

        for (var j = 0; j < assetPackLines.Length; j++)
        {
            if (assetPackPaths[j] is null)
                continue;
            var line = assetPackLines[j];
            on_update?.Invoke((lines.Length + AssetPackWeight * j + AssetPackWeight) / weight);
            Log.Info("===:>1" + assetPack + line);
            Log.Info("===:>2" + dataPath + line);
            foreach (var wait in CopyPackagedFile(assetPack + line, dataPath + line))
                yield return wait;
        }

        yield return waitForSeconds;
    }

    /// <summary>Field 1 of each <c>files.txt</c> line less its first character; null for an empty line. Refuses unsafe paths before anything is copied.</summary>
    private static string?[] ListedPaths(string[] lines, string dataPath, string listPath)
    {
        var paths = new string?[lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(lines[i]))
                continue;
            var field = lines[i].Split('|')[0];
            if (field.Length < 2)
                throw new InvalidDataException($"{listPath} line {i + 1} names no path: '{lines[i]}'");
            paths[i] = Checked(dataPath, field[1..], listPath, i);
        }
        return paths;
    }

    /// <summary>Each <c>files2.txt</c> line less its leading "/"; null for an empty line. Refuses unsafe paths before anything is copied.</summary>
    private static string?[] AssetPackPaths(string[] lines, string dataPath, string listPath)
    {
        var paths = new string?[lines.Length];
        for (var j = 0; j < lines.Length; j++)
        {
            if (string.IsNullOrWhiteSpace(lines[j]))
                continue;
            if (!lines[j].StartsWith('/'))
                throw new InvalidDataException($"{listPath} line {j + 1} does not begin with '/': '{lines[j]}'");
            paths[j] = Checked(dataPath, lines[j][1..], listPath, j);
        }
        return paths;
    }

    private static string Checked(string dataPath, string relative, string listPath, int index)
    {
        if (ResourcePath.TryResolve(dataPath, relative, out _, out var problem))
            return relative;
        var message = $"{listPath} line {index + 1}: refused path '{relative}': {problem}";
        Log.Error(message);
        throw new InvalidDataException(message);
    }

    /// <summary>
    /// Copies one packaged file: on Android through a web request on the package (the bytes, then one frame and the
    /// end of the next), elsewhere as a file copy (then the end of the frame). At most one file per frame.
    /// </summary>
    private static IEnumerable<object?> CopyPackagedFile(string source, string target)
    {
        if (Device.Current.Platform == DevicePlatform.Android)
        {
            var request = WebRequest.Get(source);
            yield return request;
            // An unreadable packaged file fails the pass instead of leaving an empty file marked as extracted.
            if (!request.IsSuccess)
                throw new IOException($"cannot read the packaged file {source}: {request.Error}");
            WriteFile(target, request.Bytes);
            yield return null;
            yield return WaitEndOfFrame.Instance;
            yield break;
        }
        CopyFile(source, target);
        yield return WaitEndOfFrame.Instance;
    }

    private static void WriteFile(string target, byte[] bytes)
    {
        try
        {
            File.WriteAllBytes(target, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot write {target}: {e.Message}", e);
        }
    }

    private static void CopyFile(string source, string target)
    {
        try
        {
            DeleteIfPresent(target);
            File.Copy(source, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot copy {source} to {target}: {e.Message}", e);
        }
    }

    private static void DeleteIfPresent(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>The per-platform packaged folder, with its trailing "/".</summary>
    private static string PackagedFolderName() =>
        AppConfig.PlatformAssetsFolder is { } folder ? folder + "/" : AppConfig.UnsupportedPlatform();

    /// <summary>
    /// Until the pass succeeds the stored version must say "not extracted": on a first start the default record
    /// already holds the build's version, so a start killed half-way would otherwise skip the extraction next time.
    /// </summary>
    private static void MarkExtractionUnfinished(ConfigGame config)
    {
        if (config.Data.FileUnzipVersion < AppConfig.curFileUnzipVersion)
            return;
        config.Data.FileUnzipVersion = AppConfig.curFileUnzipVersion - 1;
        SaveConfig(config, "mark the extraction as unfinished");
    }

    private static void RecordExtractionVersion(ConfigGame config)
    {
        config.Data.FileUnzipVersion = AppConfig.curFileUnzipVersion;
        SaveConfig(config, "record the extraction version");
    }

    private static void SaveConfig(ConfigGame config, string purpose)
    {
        try
        {
            config.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot {purpose} in {ConfigGame.FilePath}: {e.Message}");
        }
    }
}
