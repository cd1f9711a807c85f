/*
 * Draws the editing state of the field with two helper images, a caret and a selection highlight.
 * Refresh runs after changes to text, caret, selection or focus and repositions both, creating
 * them on first need through EnsureVisuals and finding horizontal positions with MeasurePrefix.
 * UpdateCaretBlink runs separately on each update while the field is selected and only switches
 * the caret image on or off.
 */
using System.Numerics;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Ui;

public sealed partial class InputField
{
    private const double BlinkSeconds = 0.5;

    /// <summary>Shows the text, the placeholder, the caret and the selection as they now are.</summary>
    private void Refresh()
    {
        if (TextComponent is not null)
            TextComponent.Value = _text;
        if (Placeholder is not null)
            Placeholder.Enabled = _text.Length == 0;
        // Text and placeholder are updated even without a loop; the caret and highlight need one,
        // so they wait for a later Refresh.
        if (TextComponent is null || SceneObjectOrNull?.Loop is null)
            return;
        EnsureVisuals(TextComponent);
        var rect = TextComponent.RectTransform.Rect;
        // The images are the text's siblings, so its local position is added to its rectangle to
        // reach the parent's space.
        var origin = TextComponent.Transform.LocalPosition;
        var left = origin.X + rect.X;
        var caretX = left + MeasurePrefix(TextComponent, _caret);
        var height = TextComponent.FontSize * 1.2f;
        var y = origin.Y + rect.Y + rect.Height * 0.5f;
        // Focus controls the object's active state, while blinking uses the image's Enabled, so
        // neither overwrites the other.
        _caretImage!.SceneObject.SetActive(IsFocused);
        _caretImage.Transform.LocalPosition = new Vector3(caretX, y, 0f);
        _caretImage.RectTransform.SizeDelta = new Vector2(2f, height);
        _caretImage.Color = CaretColor;
        var hasSelection = IsFocused && _caret != _anchor;
        _selectionImage!.SceneObject.SetActive(hasSelection);
        if (hasSelection)
        {
            var from = left + MeasurePrefix(TextComponent, SelectionStart);
            var to = left + MeasurePrefix(TextComponent, SelectionEnd);
            // Placed by its midpoint: a selection from 20 to 60 gives position 40 and width 40.
            _selectionImage.Transform.LocalPosition = new Vector3((from + to) * 0.5f, y, 0f);
            _selectionImage.RectTransform.SizeDelta = new Vector2(to - from, height);
            _selectionImage.Color = SelectionColor;
        }
    }

    private void UpdateCaretBlink()
    {
        if (_caretImage is null || Loop is null)
            return;
        // One cycle lasts a second: 1.3 seconds after _blinkStart leaves 0.3, so the caret shows;
        // 1.7 leaves 0.7, so it hides. OnUpdateSelected resets the start after an edit, which
        // makes the caret visible at once.
        var on = ((Loop.Time.UnscaledTime - _blinkStart) % (2 * BlinkSeconds)) < BlinkSeconds;
        _caretImage.Enabled = on;
    }

    /// <summary>Caret and highlight live beside the text, in its parent's space, the highlight drawn under it.</summary>
    private void EnsureVisuals(Text text)
    {
        // The caret is assigned last, so when it exists the highlight does too.
        if (_caretImage is not null)
            return;
        var parent = text.SceneObject.Parent ?? SceneObject;
        _selectionImage = MakeChild(parent, "Selection");
        _selectionImage.SceneObject.SiblingIndex = text.SceneObject.SiblingIndex;
        _caretImage = MakeChild(parent, "Caret");
    }

    private static Image MakeChild(SceneObject parent, string name)
    {
        var obj = SceneObject.Create(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = Vector2.Zero;
        var image = obj.AddComponent<Image>();
        // Keeps pointer raycasts from hitting the caret or highlight instead of what lies beneath.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>The width of the first <paramref name="count"/> characters as the text lays them out.</summary>
    private float MeasurePrefix(Text text, int count)
    {
        // Measures _text, not the component's value, so count must not exceed its length; SetText
        // clamps caret and anchor before refreshing for this reason.
        if (count <= 0)
            return 0f;
        var metrics = Loop?.GetService<IFontMetrics>() ?? FallbackFontMetrics.Instance;
        var layout = new TextLayout();
        var settings = new TextSettings(text.Font, text.FontSize, text.LineSpacing, TextAnchor.UpperLeft,
            HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, text.RectTransform.Rect, text.Canvas?.ScaleFactor ?? 1f,
            default);
        // The swap is one character for one, so the prefix keeps its length. In
        // FallbackFontMetrics both spaces advance equally, but only the no-break one has a glyph
        // width.
        layout.Generate(_text[..count].Replace(' ', '\u00A0'), settings, metrics, null);
        return layout.PreferredWidth;
    }
}
