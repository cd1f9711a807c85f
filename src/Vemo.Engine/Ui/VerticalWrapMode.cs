namespace Vemo.Engine.Ui;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height are dropped (from the mesh and from the lines).</summary>
    Truncate = 0,

    /// <summary>Every line is laid out, beyond the rectangle if need be.</summary>
    Overflow = 1,
}
