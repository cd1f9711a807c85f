using System.Collections;
using System.Text;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Engine.Tasks;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Lays out right-to-left text given in visual order on demand: each paragraph is wrapped by the text element on its
/// object in reading order, and its lines are turned back to visual order one by one, so the first words stand on the
/// first line. Every call appends its lines to what earlier calls showed. Main thread only.
/// </summary>
public sealed class TextFixer : Behaviour
{
    private readonly string[] FixedText = new string[RightToLeftText.MaxLines];
    private Text? myText;
    private string EnterText = string.Empty;
    private string?[] Holder = new string?[100];
    private readonly StringBuilder TextHolder = new();

    /// <summary>The text last given to <see cref="SetEnterText"/>.</summary>
    public string Entered => EnterText;

    [LuaExposed]
    public void SetEnterText(string? content)
    {
        myText = SceneObject.GetComponent<Text>();
        if (myText is null)
        {
            Log.Error($"TextFixer '{SceneObject.Name}' needs a text element on its own object");
            return;
        }
        EnterText = content ?? string.Empty;
        Holder = EnterText.Split('\n');
        StartTask(Layout(myText));
    }

    /// <summary>True when any UTF-16 code unit of the text lies from U+0600 to U+06E0.</summary>
    [LuaExposed]
    public static bool JudgeIsHaveArabic(string? str)
    {
        if (str is null)
            return false;
        foreach (var c in str)
        {
            if (c is >= '\u0600' and <= '\u06E0')
                return true;
        }
        return false;
    }

    /// <summary>The UTF-16 code units in reverse order.</summary>
    [LuaExposed]
    public static string reverseString(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return string.Empty;
        var chars = value.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    private IEnumerator Layout(Text text)
    {
        foreach (var paragraph in Holder)
        {
            Array.Fill(FixedText, string.Empty);
            RightToLeftText.WrapInto(text, reverseString(paragraph), FixedText, 0, reverse: false);
            text.Value = string.Empty;
            foreach (var line in FixedText)
            {
                if (line.Length > 0 && line != "\n")
                    TextHolder.Append(reverseString(line)).Append('\n');
            }
        }
        text.Value = TextHolder.ToString();
        yield return WaitEndOfFrame.Instance;
    }
}
