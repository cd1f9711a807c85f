namespace Vemo.Engine.Assets;

/// <summary>
/// A named drawing program. The engine knows shaders by name only; the backend decides what each name draws
/// (headless keeps them as data). "UI/Default" and "UI/Gray" always exist.
/// </summary>
public sealed class Shader
{
    public const string DefaultUiName = "UI/Default";
    public const string GrayUiName = "UI/Gray";

    // Written by Register and read by Find, from any thread that loads content; KnownGuard is held for each access.
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal)
    {
        [DefaultUiName] = new Shader(DefaultUiName),
        [GrayUiName] = new Shader(GrayUiName),
    };

    private static readonly Lock KnownGuard = new();

    private Shader(string name) => Name = name;

    public string Name { get; }

    /// <summary>The shader of that name, or null when no shader has it.</summary>
    public static Shader? Find(string name)
    {
        lock (KnownGuard)
            return Known.GetValueOrDefault(name);
    }

    /// <summary>Makes a shader name known (a backend or content adds its own); returns the one shader of that name.</summary>
    public static Shader Register(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (KnownGuard)
        {
            if (!Known.TryGetValue(name, out var shader))
                Known[name] = shader = new Shader(name);
            return shader;
        }
    }

    public override string ToString() => Name;
}
