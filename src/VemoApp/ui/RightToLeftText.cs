using Vemo.Engine.Logging;
using Vemo.Engine.Ui;

namespace VemoApp;

/// <summary>
/// The common step of the right-to-left text widgets: let a text element wrap a paragraph and read its lines back.
/// Main thread only.
/// </summary>
internal static class RightToLeftText
{
    /// <summary>How many laid-out lines one paragraph may have.</summary>
    public const int MaxLines = 300;

    /// <summary>
    /// Shows <paramref name="paragraph"/> in <paramref name="text"/>, updates the canvases so the element wraps it, and
    /// stores line l (from its first character up to the next line's) in <c>lines[offset + l]</c>, reversed when
    /// asked. Returns how many lines were stored; lines past the table are dropped, saying so.
    /// </summary>
    public static int WrapInto(Text text, string paragraph, string[] lines, int offset, bool reverse)
    {
        text.Value = paragraph;
        if (text.Loop is { } loop)
            CanvasSystem.For(loop).ForceUpdateCanvases();
        var generated = text.Lines;
        var stored = 0;
        for (var l = 0; l < generated.Count; l++)
        {
            if (offset + l >= lines.Length)
            {
                Log.Error($"{text.SceneObject.Name}: the text wraps into more than {MaxLines} lines; the rest is not shown");
                break;
            }
            var start = generated[l].StartCharIndex;
            var end = l + 1 < generated.Count ? generated[l + 1].StartCharIndex : paragraph.Length;
            var line = paragraph.Substring(start, end - start);
            Log.Info($"{text.SceneObject.Name} line {l}: {line}");
            lines[offset + l] = reverse ? TextFixer.reverseString(line) : line;
            stored++;
        }
        return stored;
    }
}
