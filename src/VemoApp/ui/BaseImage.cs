using Vemo.Engine.Assets;
using Vemo.Engine.Ui;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// A sprite graphic with an override sprite that takes the sprite's place while set, and the layout sizes of the
/// active sprite. It draws one rectangle over its area; every point of it takes pointer hits.
/// </summary>
public class BaseImage : Graphic
{
    private Sprite? m_Sprite;
    private Sprite? m_OverrideSprite;

    [LuaExposed]
    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            if (ReferenceEquals(m_Sprite, value))
                return;
            m_Sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Reads as the sprite while no override is set.</summary>
    [LuaExposed]
    public Sprite? overrideSprite
    {
        get => m_OverrideSprite ?? m_Sprite;
        set
        {
            if (ReferenceEquals(m_OverrideSprite, value))
                return;
            m_OverrideSprite = value;
            SetAllDirty();
        }
    }

    [LuaExposed]
    public Texture2D mainTexture => overrideSprite?.Texture ?? Texture2D.WhiteTexture;

    public override Texture2D MainTexture => mainTexture;

    /// <summary>Layout units per sprite pixel: the sprite's pixels per unit over the canvas's (100 for a missing one).</summary>
    [LuaExposed]
    public float pixelsPerUnit => (overrideSprite?.PixelsPerUnit ?? 100f) / (Canvas?.ReferencePixelsPerUnit ?? 100f);

    [LuaExposed]
    public float minWidth => 0f;

    [LuaExposed]
    public float minHeight => 0f;

    [LuaExposed]
    public float preferredWidth => overrideSprite is { } s ? s.Rect.Width / pixelsPerUnit : 0f;

    [LuaExposed]
    public float preferredHeight => overrideSprite is { } s ? s.Rect.Height / pixelsPerUnit : 0f;

    [LuaExposed]
    public float flexibleWidth => -1f;

    [LuaExposed]
    public float flexibleHeight => -1f;

    [LuaExposed]
    public int layoutPriority => 0;
}
