/*
 * Checks that a type bound with a member list shows scripts the listed members and refuses the
 * others. Lists arrive through Expose, which also puts the type under a global table, or through
 * BindOnly, which sets the list alone. Order matters: a list has to come before the type is first
 * exposed or pushed, and it then holds for each later use in that environment. The tests run short
 * scripts against Gauge and compare values or error messages.
 */
using Vemo.Scripting.Tests.Fixtures;

namespace Vemo.Scripting.Tests;

public sealed class MemberListTests : IDisposable
{
    /// <summary>
    /// Unit is not in the list, yet the cases below reach it: nested types and constructors need no
    /// entry. Enabled is inherited and does need one.
    /// </summary>
    private static readonly string[] s_listed = ["Limit", "Level", "Current", "Label", "Of", "Raise", "Enabled"];

    /// <summary>
    /// xUnit builds a new instance for each test case, so bindings made in one case cannot affect
    /// the next.
    /// </summary>
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("Host.Gauge.Limit", 10L)]
    [InlineData("Host.Gauge.Of(4).Level", 4L)]
    [InlineData("Host.Gauge.Of(4):Raise(3)", 7L)]
    [InlineData("Host.Gauge(2).Label", "g")]
    [InlineData("Host.Gauge(2).Enabled", true)]
    [InlineData("Host.Gauge.Unit.Psi", 2L)]
    [InlineData("Host.Gauge.Unit.Name(1)", "Bar")]
    [InlineData("(function() Host.Gauge.Current = Host.Gauge(5) return Host.Gauge.Current.Level end)()", 5L)]
    public void Listed_members_constructors_and_nested_types_are_reachable(string expression, object expected)
    {
        _env.Expose(typeof(Gauge), "Gauge", members: s_listed);

        Assert.Equal(expected, _env.DoString("return " + expression)[0]);
    }

    [Theory]
    [InlineData("Host.Gauge", "Hidden")]
    [InlineData("Host.Gauge", "Made")]
    [InlineData("Host.Gauge", "Internal")]
    [InlineData("Host.Gauge", "Family")]
    [InlineData("Host.Gauge(1)", "Spare")]
    [InlineData("Host.Gauge(1)", "Reset")]
    [InlineData("Host.Gauge(1)", "Describe")]
    [InlineData("Host.Gauge(1)", "GetType")]
    [InlineData("Host.Gauge(1)", "ToString")]
    public void Members_left_off_the_list_are_not_there(string holder, string member)
    {
        _env.Expose(typeof(Gauge), "Gauge", members: s_listed);

        // Reading the member is enough to raise the error; nothing is called. Family and Describe
        // show that inherited members are held to the list too, as are GetType and ToString.
        LuaException error = Assert.Throws<LuaException>(() => _env.DoString($"return {holder}.{member}"));
        Assert.Contains($"has no member '{member}'", error.Message);
    }

    [Fact]
    public void Every_instance_shares_the_list_and_tostring_still_works()
    {
        // The list is set before the first push, and the later Expose without a list keeps it.
        _env.BindOnly(typeof(Gauge), ["Level"]);
        _env.SetGlobal("made", new Gauge(3));
        _env.Expose(typeof(Gauge), "Gauge");

        // The last result is true when tostring gives a value and reading the unlisted Label
        // fails.
        Assert.Equal(new object?[] { 3L, 1L, true }, _env.DoString("""
            local other = Host.Gauge(1)
            return made.Level, other.Level, tostring(other) ~= nil and not pcall(function() return other.Label end)
            """));
    }

    [Theory]
    [InlineData("Nope", "'Nope' is not a public member of Vemo.Scripting.Tests.Fixtures.Gauge")]
    [InlineData("Secret", "'Secret' of Vemo.Scripting.Tests.Fixtures.Gauge cannot be bound")]
    [InlineData("Changed", "'Changed' of Vemo.Scripting.Tests.Fixtures.Gauge cannot be bound")]
    public void A_list_naming_what_scripts_cannot_reach_fails_and_exposes_nothing(string member, string reason)
    {
        // Level is valid, but one bad name rejects the whole call, so Host.Gauge stays nil.
        var error = Assert.Throws<ArgumentException>(() => _env.Expose(typeof(Gauge), "Gauge", members: ["Level", member]));

        Assert.StartsWith("Host.Gauge lists members scripts cannot reach: " + reason, error.Message);
        Assert.Null(_env.DoString("return Host.Gauge")[0]);
    }

    [Fact]
    public void The_same_list_again_is_accepted_and_another_one_refused()
    {
        _env.Expose(typeof(Gauge), "Gauge", members: ["Level", "Raise"]);
        // Lists compare as sets: Raise, Level, Level equals Level, Raise, so the type gets a
        // second name in another table.
        _env.Expose(typeof(Gauge), "Meter", LuaGlobalTable.Engine, ["Raise", "Level", "Level"]);

        var error = Assert.Throws<InvalidOperationException>(() => _env.BindOnly(typeof(Gauge), ["Level"]));
        Assert.Equal("Vemo.Scripting.Tests.Fixtures.Gauge: Vemo.Scripting.Tests.Fixtures.Gauge already has another member list (Level, Raise)", error.Message);
        // The refused list changes nothing: the type still works under its second name.
        Assert.Equal(2L, _env.DoString("return Engine.Meter(2).Level")[0]);
    }

    [Theory]
    [InlineData("expose")]
    [InlineData("push")]
    public void A_list_after_the_type_is_bound_in_full_is_refused(string firstUse)
    {
        // Both first uses bind the type in full, one by exposing it and the other by pushing an
        // instance.
        if (firstUse == "expose")
            _env.Expose(typeof(Gauge), "Gauge");
        else
            _env.SetGlobal("made", new Gauge());

        var error = Assert.Throws<InvalidOperationException>(() => _env.Expose(typeof(Gauge), "Gauge", members: ["Level"]));
        Assert.Contains("Host.Gauge: Vemo.Scripting.Tests.Fixtures.Gauge is already bound with all its members", error.Message);
    }

    [Fact]
    public void A_nested_type_listed_first_keeps_its_list_when_the_outer_type_is_exposed()
    {
        // An empty list is still a list, so exposing Gauge afterwards must not replace it with a
        // full binding. The extra parentheses in the script cut each pcall down to its success
        // flag.
        _env.BindOnly(typeof(Gauge.Unit), []);
        _env.Expose(typeof(Gauge), "Gauge", members: ["Unit"]);

        // An enum shows its values and Name, never the static helpers every enum inherits (GetNames, Parse, ...).
        Assert.Equal(new object?[] { 1L, false, true }, _env.DoString("""
            local Unit = Host.Gauge.Unit
            return Unit.Bar, (pcall(function() return Unit.GetNames end)), (pcall(function() return Unit.Name end))
            """));
    }
}
