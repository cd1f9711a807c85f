/*
 * Gives each test its own temp folder with the generated sample game below Root/game. Build output
 * goes beside the game, not inside it, so it never becomes a source, and Dispose removes both
 * together.
 */
using System.Text;
using Vemo.Content.Generation;

namespace Vemo.Content.Tests;

/// <summary>A game source tree in a temp folder: the generated sample game plus whatever a test adds.</summary>
internal sealed class SourceTree : IDisposable
{
    public const string CipherTableHex = "1122334455667788";

    public SourceTree(bool encrypt = true)
    {
        Root = Directory.CreateTempSubdirectory("vemo-content-").FullName;
        Game = Path.Combine(Root, "game");
        Directory.CreateDirectory(Game);
        // Booleans are spelled out because bool formats as "True", which JSON rejects.
        File.WriteAllText(Path.Combine(Game, "vemo.deploy.json"),
            $$"""{ "scriptEncryption": {{(encrypt ? "true" : "false")}}, "scriptCipherTable": "{{CipherTableHex}}" }""");
        // Generation follows the settings file with force off; a publishing test expects to read
        // CipherTableHex back afterwards.
        GameGenerator.Generate(Game, force: false);
    }

    public string Root { get; }

    public string Game { get; }

    public string Out(string name = "out") => Path.Combine(Root, name);

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Paths are relative to Game. Missing folders are created and an existing file is replaced,
    /// which tests use to change a source between builds.
    /// </summary>
    public string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
