namespace Vemo.Content.Generation;

/// <summary>
/// The board game's art, drawn white or light so that one picture serves every colour (the scripts tint it): board
/// cells, shaded tokens, the safe-square star, dice faces, round particles and avatars; and its sounds.
/// </summary>
public static class GameArt
{
    public const string Folder = "Assets/AssetBundleRes/ui/game/";
    public const string SoundFolder = "Assets/AssetBundleRes/sound/sounds/";

    private static readonly Rgba White = new(255, 255, 255);
    private static readonly Rgba Rim = new(70, 70, 80);
    private static readonly Rgba Pip = new(36, 40, 58);

    /// <summary>Every picture and sound by its path relative to the game folder.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Files()
    {
        yield return (Folder + "cell.png", Cell());
        yield return (Folder + "cell.png.sprite.json", "{ \"border\": [8, 8, 8, 8] }\n"u8.ToArray());
        yield return (Folder + "button.png", Button());
        yield return (Folder + "button.png.sprite.json", "{ \"border\": [18, 18, 18, 18] }\n"u8.ToArray());
        yield return (Folder + "token.png", Token());
        yield return (Folder + "star.png", Star());
        yield return (Folder + "dot.png", Dot());
        yield return (Folder + "avatar.png", Avatar());
        for (var face = 1; face <= 6; face++)
            yield return (Folder + $"dice{face}.png", DiceFace(face));
        yield return (SoundFolder + "click.wav", Tone.Click(880f, 0.12f));
        yield return (SoundFolder + "dice.wav", Tone.Rattle());
        yield return (SoundFolder + "move.wav", Tone.Click(660f, 0.08f));
        yield return (SoundFolder + "capture.wav", Tone.Sweep(900f, 220f, 0.35f));
        yield return (SoundFolder + "win.wav", Tone.Chime([523f, 659f, 784f, 1046f], 0.16f));
        yield return (SoundFolder + "music.wav", Tone.Chime([392f, 494f, 587f, 494f, 440f, 523f, 659f, 523f], 0.45f));
    }

    /// <summary>A 48 × 48 board square: white with a soft grey edge.</summary>
    public static byte[] Cell()
    {
        var canvas = new Canvas(48, 48);
        canvas.RoundedRect(1, 1, 46, 46, 6, new Rgba(190, 190, 200));
        canvas.RoundedRect(3, 3, 42, 42, 5, White);
        return canvas.ToPng();
    }

    /// <summary>A 128 × 48 light button with a dark rim and a soft top-to-bottom shade, to be tinted and drawn sliced.</summary>
    public static byte[] Button()
    {
        var canvas = new Canvas(128, 48);
        canvas.RoundedRect(0, 0, 128, 48, 16, new Rgba(30, 34, 52));
        canvas.RoundedRect(3, 3, 122, 42, 13, White);
        canvas.Shade(White, new Rgba(205, 205, 215));
        return canvas.ToPng();
    }

    /// <summary>A 96 × 96 token seen from above: dark rim, a shaded body, a raised cap and a highlight.</summary>
    public static byte[] Token()
    {
        var canvas = new Canvas(96, 96);
        canvas.Circle(48, 52, 44, new Rgba(0, 0, 0, 90));
        canvas.Circle(48, 48, 44, Rim);
        canvas.Circle(48, 48, 39, new Rgba(200, 200, 200));
        canvas.Circle(48, 45, 36, White);
        canvas.Circle(48, 48, 22, new Rgba(215, 215, 215));
        canvas.Circle(48, 45, 20, White);
        canvas.Circle(38, 34, 8, new Rgba(255, 255, 255, 200));
        return canvas.ToPng();
    }

    /// <summary>A 64 × 64 five-pointed star that marks the safe squares.</summary>
    public static byte[] Star()
    {
        var canvas = new Canvas(64, 64);
        canvas.Star(32, 34, 29, 12, White);
        return canvas.ToPng();
    }

    /// <summary>A 32 × 32 soft round dot: particles and the turn timer ring.</summary>
    public static byte[] Dot()
    {
        var canvas = new Canvas(32, 32);
        canvas.Circle(16, 16, 15, new Rgba(255, 255, 255, 110));
        canvas.Circle(16, 16, 11, White);
        return canvas.ToPng();
    }

    /// <summary>A 96 × 96 round avatar: a head and shoulders, to be tinted per seat.</summary>
    public static byte[] Avatar()
    {
        var canvas = new Canvas(96, 96);
        canvas.Circle(48, 48, 46, Rim);
        canvas.Circle(48, 48, 42, new Rgba(235, 235, 240));
        canvas.Circle(48, 38, 16, new Rgba(120, 120, 135));
        canvas.RoundedRect(28, 60, 40, 24, 12, new Rgba(120, 120, 135));
        return canvas.ToPng();
    }

    /// <summary>A 96 × 96 die showing <paramref name="face"/> pips.</summary>
    public static byte[] DiceFace(int face)
    {
        var canvas = new Canvas(96, 96);
        canvas.RoundedRect(2, 6, 92, 88, 20, new Rgba(0, 0, 0, 80));
        canvas.RoundedRect(2, 2, 92, 88, 20, Rim);
        canvas.RoundedRect(6, 5, 84, 80, 16, White);
        canvas.Shade(White, new Rgba(215, 215, 225));
        foreach (var (x, y) in Pips(face))
            canvas.Circle(48 + x * 24, 45 + y * 24, 9, face == 1 ? new Rgba(200, 40, 50) : Pip);
        return canvas.ToPng();
    }

    private static IEnumerable<(int X, int Y)> Pips(int face) => face switch
    {
        1 => [(0, 0)],
        2 => [(-1, -1), (1, 1)],
        3 => [(-1, -1), (0, 0), (1, 1)],
        4 => [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        5 => [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        6 => [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
        _ => throw new ArgumentOutOfRangeException(nameof(face), $"a die has faces 1 to 6, not {face}"),
    };
}
