namespace Vemo.GameServer.Rules;

/// <summary>
/// The room's dice: a small seeded generator whose whole state is one number, so a saved game carries it and a
/// replay from the same seed rolls the same dice.
/// </summary>
public sealed class DiceRng
{
    public DiceRng(ulong state) => State = state;

    /// <summary>The generator's state; saved with the game.</summary>
    public ulong State { get; set; }

    /// <summary>A die from 1 to 6, without modulo bias.</summary>
    public int Roll() => 1 + (int)((Next() >> 32) * 6 >> 32);

    private ulong Next()
    {
        var z = State += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
