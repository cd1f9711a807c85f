/*
 * Finds the game/Lua folder by walking up from the test binaries until a parent holds
 * game/Lua/BaseRequire.lua, and keeps the path for the tests that load those scripts.
 */
namespace VemoApp.Tests.Script;

/// <summary>The game's own Lua folder in the repository the tests run from.</summary>
internal static class GameScripts
{
    /// <summary>
    /// Searched once, when the class is first used; a failed search therefore reaches the test
    /// wrapped in a TypeInitializationException.
    /// </summary>
    public static string Folder { get; } = Find();

    private static string Find()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var scripts = Path.Combine(folder.FullName, "game", "Lua");
            if (File.Exists(Path.Combine(scripts, "BaseRequire.lua")))
                return scripts;
        }
        throw new DirectoryNotFoundException($"no game/Lua folder above {AppContext.BaseDirectory}");
    }
}
