namespace Vemo.Scripting.Tests.Fixtures;

/// <summary>A type that declares its script-facing members beside them: one overload of two, one field of two.</summary>
public class Dial
{
    [LuaExposed]
    public int Turns;

    public int Spare;

    public Dial()
    {
    }

    public Dial(int turns)
    {
        Turns = turns;
    }

    public enum Scale
    {
        Fine = 1,
        Coarse = 2,
    }

    [LuaExposed]
    public static string Label { get; set; } = "dial";

    public static int Made => 1;

    [LuaExposed]
    public virtual int Turn(int by) => Turns += by;

    public int Turn(string by) => Turns += by.Length;

    public void Reset() => Turns = 0;
}
