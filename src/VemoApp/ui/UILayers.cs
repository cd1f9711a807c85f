using Vemo.Scripting;

namespace VemoApp;

/// <summary>The layer names of this game and their numbers.</summary>
public static class UILayers
{
    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = 0,
        ["UI"] = 1,
        ["Hidden"] = 2,
        ["Effect"] = 3,
        ["Scene"] = 4,
    };

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    [LuaExposed]
    public static int NameToLayer(string? name) => name is not null && ByName.TryGetValue(name, out var layer) ? layer : -1;
}
