namespace Vemo.Engine.Ui;

/// <summary>
/// One laid-out line: the index of its first character in the text, its text (up to the next line's first character,
/// so a break's space or line feed stays with this line), its top in local space, height and ink width.
/// </summary>
public readonly record struct TextLine(int StartCharIndex, string Text, float Top, float Height, float Width);
