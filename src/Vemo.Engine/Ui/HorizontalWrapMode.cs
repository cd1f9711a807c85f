namespace Vemo.Engine.Ui;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at spaces (or inside a word longer than the line) to stay within the rectangle.</summary>
    Wrap = 0,

    /// <summary>Lines break only at line feeds.</summary>
    Overflow = 1,
}
