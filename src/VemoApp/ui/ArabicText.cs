using System.Numerics;
using System.Text;
using Vemo.Engine.Logging;
using Vemo.Engine.Scene;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Keeps the text element on its object showing <see cref="Text"/> shaped and laid out right to left: each paragraph is
/// shaped, wrapped by the element in reading order and its lines put back in visual order. It lays out again only in
/// frames where the text, the font size, the rectangle, the element's enabled state, the screen or an ancestor's
/// rectangle changed, comparing the cheap values first. Every laid-out line, of every paragraph, is shown on a line of
/// its own. Main thread only.
/// </summary>
public sealed class ArabicText : Behaviour
{
    [LuaExposed]
    public string? Text;

    /// <summary>When set, its text becomes <see cref="Text"/> every frame.</summary>
    [LuaExposed]
    public InputField? RefrenceInput;

    /// <summary>Keep diacritics when shaping.</summary>
    [LuaExposed]
    public bool ShowTashkeel = true;

    /// <summary>Use Eastern Arabic digits when shaping.</summary>
    [LuaExposed]
    public bool UseHinduNumbers;

    private readonly string[] FixedText = new string[RightToLeftText.MaxLines];
    private readonly List<RectTransform> OldRectTransformParents = new();
    private Text? txt;
    private RectTransform? rectTransform;
    private string? OldText;
    private int OldFontSize;
    private Vector2 OldDeltaSize;
    private bool OldEnabled;
    private Vector2 OldScreenRect;
    private bool isArabic;

    /// <summary>An Arabic paragraph has been seen since the text was last emptied.</summary>
    public bool IsArabic => isArabic;

    /// <summary>Called on the main thread when the component is created: collects the ancestors' rectangles, nearest first.</summary>
    protected override void OnCreate()
    {
        for (var node = SceneObject.Parent; node is not null; node = node.Parent)
        {
            if (node.Transform is RectTransform rect)
                OldRectTransformParents.Add(rect);
        }
        OldScreenRect = ScreenSize();
    }

    /// <summary>Called on the main thread before the first frame.</summary>
    protected override void OnStart()
    {
        isArabic = false;
        txt = SceneObject.GetComponent<Text>();
        rectTransform = Transform as RectTransform;
    }

    /// <summary>Called on the main thread every frame: lays out again when a watched input changed.</summary>
    protected override void OnUpdate()
    {
        if (txt is null)
            return;
        if (RefrenceInput is not null)
            Text = RefrenceInput.Text;
        var size = rectTransform?.Rect.Size ?? Vector2.Zero;
        var screen = ScreenSize();
        if (Text == OldText && txt.FontSize == OldFontSize && size == OldDeltaSize && txt.Enabled == OldEnabled &&
            screen == OldScreenRect && !AnAncestorChanged())
            return;
        Layout(txt);
        OldText = Text;
        OldFontSize = txt.FontSize;
        OldDeltaSize = size;
        OldEnabled = txt.Enabled;
        OldScreenRect = screen;
    }

    private void Layout(Text text)
    {
        if (string.IsNullOrEmpty(Text))
        {
            text.Value = string.Empty;
            isArabic = false;
            return;
        }
        var paragraphs = ArabicShaper.Fix(Text, ShowTashkeel, UseHinduNumbers).Replace("\r", string.Empty).Split('\n');
        Array.Fill(FixedText, string.Empty);
        text.Value = string.Empty;
        var count = 0;
        for (var p = 0; p < paragraphs.Length; p++)
        {
            var paragraph = paragraphs[p];
            isArabic |= HasArabic(paragraph);
            var shown = isArabic ? TextFixer.reverseString(paragraph) : paragraph;
            Log.Info($"ArabicText '{SceneObject.Name}': arabic {isArabic}, {shown}");
            count += RightToLeftText.WrapInto(text, shown, FixedText, count, reverse: isArabic);
        }
        // Each stored line ends where the element broke it, so each is shown on a line of its own; run together, the
        // space a reversed line carries at its front would make the element break them elsewhere.
        var result = new StringBuilder();
        for (var l = 0; l < count; l++)
        {
            if (l > 0)
                result.Append('\n');
            result.Append(FixedText[l].AsSpan().Trim(' '));
        }
        text.Value = result.ToString();
    }

    /// <summary>
    /// Arabic letters as the shaper leaves them: mostly presentation forms, which lie outside the range
    /// <see cref="TextFixer.JudgeIsHaveArabic"/> looks at, so a fully shaped paragraph would not count as Arabic.
    /// </summary>
    private static bool HasArabic(string paragraph)
    {
        foreach (var c in paragraph)
        {
            if (c is >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFC')
                return true;
        }
        return TextFixer.JudgeIsHaveArabic(paragraph);
    }

    private bool AnAncestorChanged()
    {
        var changed = false;
        foreach (var rect in OldRectTransformParents)
        {
            changed |= rect.HasChanged;
            rect.HasChanged = false;
        }
        return changed;
    }

    private Vector2 ScreenSize() => Loop is null ? Vector2.Zero : CanvasSystem.For(Loop).ScreenSize;
}
