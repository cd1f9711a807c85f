using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Assets;

/// <summary>How a graphic is drawn: a shader, a main texture that replaces the graphic's own when set, and a tint.</summary>
public sealed class Material
{
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy that can change without touching the source.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        MainTexture = source.MainTexture;
        Color = source.Color;
    }

    /// <summary>The material graphics use when they have none of their own.</summary>
    public static Material DefaultUi { get; } = new(Shader.Find(Shader.DefaultUiName)!) { Name = "Default UI Material" };

    public string Name { get; set; }

    public Shader Shader { get; set; }

    public Texture2D? MainTexture { get; set; }

    public Color Color { get; set; } = Color.White;

    public override string ToString() => Name;
}
