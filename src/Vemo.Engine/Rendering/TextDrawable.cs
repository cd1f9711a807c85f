using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Rendering;

/// <summary>A line (or lines) of text whose top-left corner sits at its object's position.</summary>
public sealed class TextDrawable : Drawable
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Character size in canvas units.</summary>
    public float Size { get; set; } = 32f;

    public Color Color { get; set; } = Color.White;

    public IFont? Font { get; set; }

    protected internal override void Draw(IRenderer renderer)
    {
        if (Text.Length == 0)
            return;
        renderer.DrawText(new TextDraw(Text, WorldPosition2D, Size * Transform.LossyScale.Y, Color) { Font = Font });
    }
}
