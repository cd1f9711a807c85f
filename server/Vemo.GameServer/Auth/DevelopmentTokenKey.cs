using System.Security.Cryptography;

namespace Vemo.GameServer.Auth;

/// <summary>
/// The development token key as a file setting (base64, readable by its owner only): made once with fresh random
/// bytes, then read back, so the desktop's sign-in stand-ins and its local server share one key.
/// </summary>
public static class DevelopmentTokenKey
{
    public static string Ensure(string path)
    {
        if (File.Exists(path))
        {
            var known = File.ReadAllText(path).Trim();
            DevelopmentTokens.FromBase64(known);
            return known;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(DevelopmentTokens.MinKeyBytes));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(path, options))
            file.Write(key);
        return key;
    }
}
