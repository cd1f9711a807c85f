/*
 * Pins down the Util helpers that need no files and no device: number conversion, random values,
 * the clock, MD5, the bind-error lookup and material search. Each test passes literal input to one
 * or two static methods and compares the result with a fixed value or an exact exception type. No
 * state is shared between the tests, so they can run in any order.
 */
using Vemo.Engine.Assets;

namespace VemoApp.Tests.Utilities;

public class UtilConversionTests
{
    /// <summary>
    /// An exact half goes to the even neighbour, so 2.5 gives 2 and 3.5 gives 4; a plain cast would
    /// turn 3.5 into 3. Null counts as 0.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData("42", 42)]
    [InlineData(7L, 7)]
    [InlineData(null, 0)]
    public void IntRoundsHalfToEvenAndParsesText(object? value, int expected) => Assert.Equal(expected, Util.Int(value));

    [Fact]
    public void OutOfRangeAndNonNumericValuesAreRaised()
    {
        // 3e10 is above the 32-bit maximum of 2,147,483,647, so Int raises instead of wrapping,
        // while Long holds it.
        Assert.Throws<OverflowException>(() => Util.Int(3e10));
        Assert.Equal(30_000_000_000L, Util.Long(3e10));
        Assert.Throws<FormatException>(() => Util.Long("ten"));
    }

    /// <summary>
    /// 0.125 is exact in binary and so a true tie; it goes to the even digit, 0.12, where rounding
    /// away from zero would give 0.13.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.135, 0.14f)]
    [InlineData("1.005", 1f)]
    [InlineData(2, 2f)]
    public void FloatKeepsTwoDecimals(object value, float expected) => Assert.Equal(expected, Util.Float(value));

    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("abc", "abc")]
    [InlineData("abc_", "")]
    public void UidKeepsThePartAfterTheLastUnderscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void RandomIntegersExcludeTheUpperBoundAndFloatsStayWithinBoth()
    {
        Assert.Equal(3, Util.Random(3, 3));
        // With 2000 draws over ten values, the chance of missing one is negligible, so the whole
        // set can be compared.
        var ints = Enumerable.Range(0, 2000).Select(_ => Util.Random(0, 10)).ToHashSet();
        Assert.Equal(Enumerable.Range(0, 10).ToHashSet(), ints);
        Assert.All(Enumerable.Range(0, 2000).Select(_ => Util.Random(1.5f, 2.5f)), f => Assert.InRange(f, 1.5f, 2.5f));
        Assert.Equal(4f, Util.Random(4f, 4f));
    }

    [Fact]
    public void GetTimeIsUtcMillisecondsSinceTheEpoch()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var time = Util.GetTime();
        // The clock is read before and after the call, so the check needs no tolerance.
        Assert.InRange(time, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    [Fact]
    public void BindErrorIsTheErrorMember()
    {
        Assert.Equal("expired", Util.getBindFacebookError("{\"callback_id\": 3, \"error\": \"expired\"}"));
        Assert.Throws<KeyNotFoundException>(() => Util.getBindFacebookError("{\"callback_id\": 3}"));
    }

    /// <summary>
    /// "é" takes two bytes in UTF-8, so the last case fails if the text is hashed in a one-byte
    /// encoding.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("é", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void Md5IsTheLowerCaseHexDigestOfTheUtf8Bytes(string text, string expected) => Assert.Equal(expected, Util.md5(text));

    [Fact]
    public void FindMaterialGivesTheFirstNameThatContainsTheText()
    {
        var shader = Shader.Find(Shader.DefaultUiName)!;
        Material[] materials = [new(shader) { Name = "board" }, new(shader) { Name = "piece_red" }, new(shader) { Name = "piece_blue" }];
        // Both piece_red and piece_blue contain "piece"; the lower index wins, and -1 means no
        // match.
        Assert.Equal(1, Util.FindMaterial(materials, "piece"));
        Assert.Equal(-1, Util.FindMaterial(materials, "dice"));
    }

    [Fact]
    public void ThePlatformNameIsAndroidEverywhere() => Assert.Equal("android", Util.OnGetAppPlatform());
}
