using Vemo.Engine.Assets;

namespace Vemo.Engine.Ui;

/// <summary>
/// A graphic that shows a text in its rectangle: font, size, colour, alignment, wrapping and line spacing. After the
/// canvas rebuilt it (each frame, or at <see cref="CanvasSystem.ForceUpdateCanvases"/>), <see cref="Lines"/> holds the
/// generated lines with the index of each line's first character.
/// </summary>
public class Text : Graphic
{
    private readonly TextLayout _layout = new();
    private string _text = string.Empty;
    private Font _font = Font.Default;
    private int _fontSize = 14;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Overflow;
    private int _atlasVersion;
    private float _builtScale;

    public string Value
    {
        get => _text;
        set => SetField(ref _text, value ?? string.Empty);
    }

    public Font Font
    {
        get => _font;
        set => SetField(ref _font, value ?? Font.Default);
    }

    public int FontSize
    {
        get => _fontSize;
        set => SetField(ref _fontSize, value);
    }

    /// <summary>Multiplier of the font's line advance.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetField(ref _lineSpacing, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => SetField(ref _alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => SetField(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => SetField(ref _verticalOverflow, value);
    }

    /// <summary>The lines of the last layout.</summary>
    public IReadOnlyList<TextLine> Lines => _layout.Lines;

    /// <summary>The height all lines need at the current width, from the last layout.</summary>
    public float PreferredHeight => _layout.PreferredHeight;

    public float PreferredWidth => _layout.PreferredWidth;

    public override Texture2D MainTexture => _layout.Atlas ?? Texture2D.WhiteTexture;

    protected override bool NeedsRebuild =>
        (_layout.Atlas is { } atlas && atlas.Version != _atlasVersion) || CurrentScale() != _builtScale;

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var metrics = Loop?.GetService<IFontMetrics>() ?? FallbackFontMetrics.Instance;
        _builtScale = CurrentScale();
        var settings = new TextSettings(_font, _fontSize, _lineSpacing, _alignment, _horizontalOverflow, _verticalOverflow,
            RectTransform.Rect, _builtScale, Color);
        // Glyphs met for the first time may grow the atlas halfway; lay out again so every quad uses the final atlas.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            mesh.Clear();
            _layout.Generate(_text, settings, metrics, mesh);
            if (_layout.AtlasStable)
                break;
        }
        _atlasVersion = _layout.Atlas?.Version ?? 0;
    }

    private float CurrentScale() => Canvas?.ScaleFactor ?? 1f;

    private void SetField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        SetVerticesDirty();
    }
}
