namespace Vemo.Scripting.Tests.Fixtures;

/// <summary>A class marked as script-facing with no member marked: scripts see it and nothing of it.</summary>
[LuaExposed]
public static class Sealed
{
    public static int Answer() => 42;
}
