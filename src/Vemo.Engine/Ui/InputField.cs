using System.Text;
using Vemo.Engine.Input;
using Vemo.Engine.Mathematics;
using Vemo.Engine.Scene;

namespace Vemo.Engine.Ui;

/// <summary>
/// Single-line text entry. A press selects it (the event system's selection), and while selected it takes typed
/// characters and editing keys each frame: backspace, delete, left/right (with shift to select), home/end, control+A,
/// control+C/X/V through the clipboard, enter to submit, escape to leave. Shows its text in <see cref="TextComponent"/>
/// with a blinking caret and a selection highlight; <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public sealed partial class InputField : Behaviour, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
{
    private string _text = string.Empty;
    private int _caret;
    private int _anchor;
    private Image? _caretImage;
    private Image? _selectionImage;
    private double _blinkStart;

    public Text? TextComponent { get; set; }

    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public Color CaretColor { get; set; } = Color.Black;

    public Color SelectionColor { get; set; } = new(0.65f, 0.8f, 1f, 0.75f);

    public string Text
    {
        get => _text;
        set => SetText(value ?? string.Empty, notify: true);
    }

    public bool IsFocused { get; private set; }

    /// <summary>Caret index in the text, 0 before the first character.</summary>
    [RuntimeState]
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = _anchor = Math.Clamp(value, 0, _text.Length);
            Refresh();
        }
    }

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>Raised with the new text after every change.</summary>
    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when enter is pressed.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Raised with the text when editing ends (submit, escape or selecting something else).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Selects the whole text.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        Refresh();
    }

    /// <summary>Called on the main thread in the input phase when the field becomes selected: editing begins.</summary>
    public void OnSelect(BaseEventData eventData)
    {
        IsFocused = true;
        _caret = _anchor = _text.Length;
        _blinkStart = Loop?.Time.UnscaledTime ?? 0;
        Refresh();
    }

    /// <summary>Called on the main thread in the input phase when something else is selected: editing ends.</summary>
    public void OnDeselect(BaseEventData eventData) => EndEdit();

    /// <summary>Called on the main thread in the input phase every frame while selected: applies typing and keys.</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused || Loop?.GetService<IInput>() is not { } input)
            return;
        var before = (_text, _caret, _anchor);
        HandleKeys(input, eventData);
        if (IsFocused && input.TypedText.Length > 0)
            Insert(input.TypedText);
        if (before != (_text, _caret, _anchor))
            _blinkStart = Loop.Time.UnscaledTime;
        UpdateCaretBlink();
    }

    /// <summary>Called on the main thread when the field is turned off: editing ends.</summary>
    protected override void OnDisable()
    {
        if (IsFocused)
            EndEdit();
    }

    private void HandleKeys(IInput input, BaseEventData eventData)
    {
        var shift = input.IsKeyDown(InputKey.Shift);
        var control = input.IsKeyDown(InputKey.Control);
        if (input.IsKeyPressed(InputKey.Enter))
        {
            OnSubmit.Invoke(_text);
            eventData.EventSystem.SetSelectedObject(null);
            return;
        }
        if (input.IsKeyPressed(InputKey.Escape))
        {
            eventData.EventSystem.SetSelectedObject(null);
            return;
        }
        if (input.IsKeyPressed(InputKey.Backspace))
            DeleteBack();
        if (input.IsKeyPressed(InputKey.Delete))
            DeleteForward();
        if (input.IsKeyPressed(InputKey.Left))
            MoveCaret(_caret == _anchor || shift ? _caret - 1 : SelectionStart, shift);
        if (input.IsKeyPressed(InputKey.Right))
            MoveCaret(_caret == _anchor || shift ? _caret + 1 : SelectionEnd, shift);
        if (input.IsKeyPressed(InputKey.Home))
            MoveCaret(0, shift);
        if (input.IsKeyPressed(InputKey.End))
            MoveCaret(_text.Length, shift);
        if (!control)
            return;
        var clipboard = Loop!.GetService<IClipboard>();
        if (input.IsKeyPressed(InputKey.A))
            SelectAll();
        if (input.IsKeyPressed(InputKey.C) && clipboard is not null && _caret != _anchor)
            clipboard.Text = SelectedText;
        if (input.IsKeyPressed(InputKey.X) && clipboard is not null && _caret != _anchor)
        {
            clipboard.Text = SelectedText;
            Insert(string.Empty);
        }
        if (input.IsKeyPressed(InputKey.V) && clipboard is not null)
            Insert(clipboard.Text);
    }

    private void EndEdit()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        _anchor = _caret;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    /// <summary>Replaces the selection with <paramref name="typed"/>, keeping to one line and the character limit.</summary>
    private void Insert(string typed)
    {
        var clean = new StringBuilder(typed.Length);
        foreach (var c in typed)
        {
            if (c is '\n' or '\r')
                break;
            if (!char.IsControl(c))
                clean.Append(c);
        }
        var kept = _text.Remove(SelectionStart, SelectionEnd - SelectionStart);
        var insert = clean.ToString();
        if (CharacterLimit > 0)
            insert = insert[..Math.Min(insert.Length, Math.Max(0, CharacterLimit - kept.Length))];
        var at = SelectionStart;
        _caret = _anchor = at + insert.Length;
        SetText(kept.Insert(at, insert), notify: true);
    }

    private void DeleteBack()
    {
        if (_caret != _anchor)
        {
            Insert(string.Empty);
            return;
        }
        if (_caret == 0)
            return;
        var step = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
        _caret -= step;
        _anchor = _caret;
        SetText(_text.Remove(_caret, step), notify: true);
    }

    private void DeleteForward()
    {
        if (_caret != _anchor)
        {
            Insert(string.Empty);
            return;
        }
        if (_caret >= _text.Length)
            return;
        var step = char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length ? 2 : 1;
        SetText(_text.Remove(_caret, step), notify: true);
    }

    private void MoveCaret(int to, bool extendSelection)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extendSelection)
            _anchor = _caret;
        Refresh();
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        var changed = value != _text;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        _anchor = Math.Clamp(_anchor, 0, _text.Length);
        Refresh();
        if (changed && notify)
            OnValueChanged.Invoke(_text);
    }
}
