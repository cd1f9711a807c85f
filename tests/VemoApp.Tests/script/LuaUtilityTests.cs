/*
 * Pins down the exact text LuaUtility produces when it turns .NET values into Lua source,
 * including line breaks, tabs and trailing commas, and checks its string repeater. The data
 * contract classes at the end exist only as input: they cover null members, nesting, unmarked
 * members and inheritance.
 */
using System.Runtime.Serialization;

namespace VemoApp.Tests.Script;

public class LuaUtilityTests
{
    /// <summary>
    /// The number is the starting indent. At level 1 Player's members get one tab while the closing
    /// brace gets none; at level 0 the nested Friend's members get one. Null members are left out,
    /// yet a Level of 0 is written, and a null list element becomes nil.
    /// </summary>
    public static TheoryData<object, int, string> Values => new()
    {
        { new List<int> { 1, 2 }, 0, "{1,\n2,\n}" },
        { new List<int>(), 0, "{}" },
        { "ab", 0, "\"ab\"" },
        { true, 0, "True" },
        { 0.25, 0, "0.25" },
        { new Dictionary<string, object> { ["a"] = 1, ["b"] = "x" }, 0, "{\n[a] = 1, [b] = \"x\", }" },
        { new Player { Name = "Ann", Level = 3, Tags = ["x"] }, 1, "{\n\tName = \"Ann\",\n\tLevel = 3,\n\tTags = {\"x\",\n},\n}" },
        { new Player { Level = 2, Friend = new Player { Name = "Bo" } }, 0, "{\nLevel = 2,\nFriend = {\n\tName = \"Bo\",\n\tLevel = 0,\n},\n}" },
        { new object?[] { null }, 0, "{nil,\n}" },
        { new Seat(), 0, "{\nRow = 1,\nLabel = \"b\",\nColumn = 2,\nTaken = False,\nPrice = 3,\n}" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesAreWrittenAsLuaText(object value, int level, string expected) => Assert.Equal(expected, LuaUtility.ToLua(value, level));

    /// <summary>
    /// A count of zero or below gives an empty string and does not throw.
    /// </summary>
    [Theory]
    [InlineData("ab", 3, "ababab")]
    [InlineData("ab", 0, "")]
    [InlineData("ab", -1, "")]
    public void GetStrMutipleRepeats(string text, int count, string expected) => Assert.Equal(expected, LuaUtility.GetStrMutiple(text, count));

    [DataContract]
    public sealed class Player
    {
        [DataMember]
        public string? Name { get; set; }

        [DataMember]
        public int Level { get; set; }

        [DataMember]
        public List<string>? Tags { get; set; }

        [DataMember]
        public Player? Friend { get; set; }

        /// <summary>
        /// Carries no DataMember attribute, so the expected texts above do not contain it.
        /// </summary>
        public string Unmarked { get; set; } = "never written";
    }

    /// <summary>Fields and properties declared in turn, below a subclass that adds one more.</summary>
    [DataContract]
    public class Place
    {
        [DataMember]
        public int Row = 1;

        [DataMember]
        public string Label { get; set; } = "b";

        [DataMember]
        public int Column = 2;

        [DataMember]
        public bool Taken { get; init; }
    }

    /// <summary>
    /// The base class's members come first, in declaration order with fields and properties mixed,
    /// so Price is written last.
    /// </summary>
    [DataContract]
    public sealed class Seat : Place
    {
        [DataMember]
        public int Price = 3;
    }
}
