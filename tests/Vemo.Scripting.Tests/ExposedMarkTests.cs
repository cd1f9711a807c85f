/*
 * Checks types whose members are exposed by marks: once a type has marks, only the marked members
 * are visible to scripts, while a type without them shows its whole public surface. It builds a
 * plain LuaEnv and exposes its own three types, then tests reachable members, missing ones and the
 * list of script-facing names.
 */
using Vemo.Scripting.Tests.Fixtures;

namespace Vemo.Scripting.Tests;

public sealed class ExposedMarkTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public ExposedMarkTests()
    {
        _env.Expose(typeof(Dial), "Dial");
        _env.Expose(typeof(FineDial), "FineDial");
        _env.Expose(typeof(Sealed), "Sealed");
    }

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("Host.Dial(2).Turns", 2L)]
    [InlineData("Host.Dial(2):Turn(3)", 5L)]
    [InlineData("Host.Dial.Label", "dial")]
    [InlineData("Host.Dial.Scale.Coarse", 2L)]
    [InlineData("Host.FineDial():Turn(3)", 6L)]
    [InlineData("(function() local d = Host.Dial() d.Turns = 7 return d.Turns end)()", 7L)]
    public void Marked_members_constructors_nested_types_and_inherited_marks_are_reachable(string expression, object expected)
    {
        Assert.Equal(expected, _env.DoString("return " + expression)[0]);
    }

    /// <summary>
    /// Even GetType, which each .NET object inherits, is absent here. FineDial's own Extra is
    /// missing although the marks it inherits from Dial still work.
    /// </summary>
    [Theory]
    [InlineData("Host.Dial(1)", "Spare")]
    [InlineData("Host.Dial(1)", "Reset")]
    [InlineData("Host.Dial(1)", "GetType")]
    [InlineData("Host.Dial", "Made")]
    [InlineData("Host.FineDial()", "Extra")]
    [InlineData("Host.Sealed", "Answer")]
    public void Unmarked_members_of_a_type_that_marks_are_not_there(string holder, string member)
    {
        LuaException error = Assert.Throws<LuaException>(() => _env.DoString($"return {holder}.{member}"));
        Assert.Contains($"has no member '{member}'", error.Message);
    }

    [Fact]
    public void Only_the_marked_overload_is_bound()
    {
        // The error is about one argument, not a list of overloads, which shows that a single Turn
        // was bound.
        LuaException error = Assert.Throws<LuaException>(() => _env.DoString("return Host.Dial(1):Turn('abc')"));

        Assert.Contains("bad argument #1 (integer (Int32) expected, got string)", error.Message);
    }

    [Fact]
    public void The_script_facing_names_follow_the_marks_or_the_whole_surface()
    {
        // Sealed counts as declaring exposure yet lists no members. Scale can be reached through
        // Dial but is not listed, so the list leaves out nested types.
        Assert.True(LuaEnv.DeclaresExposure(typeof(Sealed)));
        Assert.False(LuaEnv.DeclaresExposure(typeof(Point)));
        Assert.Equal(["Label", "Turn", "Turns"], LuaEnv.ScriptFacingMembers(typeof(Dial)));
        Assert.Equal(["Label", "Turn", "Turns"], LuaEnv.ScriptFacingMembers(typeof(FineDial)));
        Assert.Empty(LuaEnv.ScriptFacingMembers(typeof(Sealed)));
        Assert.Contains("Add", LuaEnv.ScriptFacingMembers(typeof(Calculator)));
    }
}
