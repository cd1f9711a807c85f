using System.Text;
using Vemo.Engine.Logging;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>Combining paths, creating folder chains and whole-file reads and writes; paths use "/".</summary>
public static class Pathtool
{
    /// <summary>Appends <paramref name="path2"/> to <paramref name="path1"/>, resolving ".." and "." pieces of the second path.</summary>
    [LuaExposed]
    public static string CombinePath(string path1, string path2)
    {
        var pieces = new List<string>(path1.Split('/'));
        foreach (var piece in path2.Split('/'))
        {
            switch (piece)
            {
                case "..":
                    if (pieces.Count == 0)
                        throw new ArgumentException($"cannot combine '{path1}' with '{path2}': '..' climbs above the first path", nameof(path2));
                    pieces.RemoveAt(pieces.Count - 1);
                    break;
                case ".":
                    break;
                default:
                    pieces.Add(piece);
                    break;
            }
        }
        if (pieces.Count == 0)
            return string.Empty;
        var text = new StringBuilder(pieces[0]);
        for (var i = 1; i < pieces.Count; i++)
        {
            if (text.Length == 0 || text[^1] != '/')
                text.Append('/');
            text.Append(pieces[i]);
        }
        return text.ToString();
    }

    /// <summary>Creates every missing folder along <paramref name="path"/>; a last piece with an extension is taken as a file.</summary>
    [LuaExposed]
    public static void CreatePath(string path)
    {
        var pieces = path.Replace('\\', '/').Split('/');
        var prefix = new StringBuilder();
        for (var i = 0; i < pieces.Length; i++)
        {
            prefix.Append(pieces[i]);
            if (i < pieces.Length - 1)
                prefix.Append('/');
            var folder = prefix.ToString();
            if (folder.Length > 0 && !Path.HasExtension(folder) && !Directory.Exists(folder))
                Directory.CreateDirectory(folder);
        }
    }

    /// <summary>Deletes the file at <paramref name="path"/> if there is one, keeping the folders that led to it.</summary>
    [LuaExposed]
    public static void DeleteToFile(string path)
    {
        if (!File.Exists(path))
            return;
        File.Delete(path);
        CreateFoldersFor(path);
    }

    /// <summary>Writes <paramref name="buffer"/> as the whole content of the file, creating missing folders.</summary>
    [LuaExposed]
    public static bool SaveDataToFile(string path, byte[] buffer)
    {
        var inPackagedFolder = path.Contains("StreamingAssets", StringComparison.Ordinal);
        if (inPackagedFolder && AppConfig.UpdateMode)
        {
            if (File.Exists(path))
                File.Delete(path);
            // A non-empty folder in the way fails the call with the platform's error.
            if (Directory.Exists(path))
                Directory.Delete(path);
        }
        try
        {
            if (!AppConfig.UpdateMode || (!File.Exists(path) && !inPackagedFolder))
                CreateFoldersFor(path);
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            file.Write(buffer);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Can't create local resource" + path + " e:" + e.Message);
            return false;
        }
    }

    /// <summary>Reads a whole file; false (and no log line) when there is no file.</summary>
    [LuaExposed]
    public static bool GetDataToFile(string path, out byte[]? buffer)
    {
        buffer = null;
        if (!File.Exists(path))
            return false;
        try
        {
            buffer = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Can't create local resource" + path + " msg:" + e.Message);
            return false;
        }
    }

    // The folder chain that leads to a file: a file name without an extension must not become a folder of its own.
    private static void CreateFoldersFor(string filePath)
    {
        var normalized = filePath.Replace('\\', '/');
        var cut = normalized.LastIndexOf('/');
        if (cut > 0)
            CreatePath(normalized[..(cut + 1)]);
    }
}
