/*
 * Checks ArabicShaper.Fix, which replaces Arabic letters with the presentation forms their
 * neighbours call for and puts the text into left-to-right drawing order, along with two TextFixer
 * helpers that detect Arabic and reverse a string. Inputs and results are written mainly as code
 * points, because shaped letters are hard to tell apart on screen.
 */
namespace VemoApp.Tests.Ui;

public class ArabicShaperTests
{
    /// <summary>Words in logical order and the presentation forms a left-to-right renderer must draw, left to right.</summary>
    public static TheoryData<string, string, string> Words => new()
    {
        { "hello", "\u0645\u0631\u062D\u0628\u0627", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3" },
        { "the world", "\u0628\u0627\u0644\u0639\u0627\u0644\u0645", "\uFEE2\uFEDF\uFE8E\uFECC\uFEDF\uFE8E\uFE91" },
        { "peace: lam-alef joined to seen", "\u0633\u0644\u0627\u0645", "\uFEE1\uFEFC\uFEB3" },
        { "no: lam-alef alone", "\u0644\u0627", "\uFEFB" },
        { "because: lam-alef with hamza", "\u0644\u0623\u0646", "\uFEE5\uFEF7" },
        { "book", "\u0643\u062A\u0627\u0628", "\uFE8F\uFE8E\uFE98\uFEDB" },
        { "in", "\u0641\u064A", "\uFEF2\uFED3" },
        { "hamza joins nothing", "\u0633\u0621\u0644", "\uFEDD\uFE80\uFEB1" },
        { "father (Persian peh)", "\u067E\u062F\u0631", "\uFEAD\uFEAA\uFB58" },
        { "tatweel makes a final form", "\u0640\u0628", "\uFE90\u0640" },
        { "two words", "\u0645\u0646 \u0647\u0646\u0627", "\uFE8E\uFEE8\uFEEB \uFEE6\uFEE3" },
        { "brackets are mirrored", "(\u0646\u0639\u0645)", "(\uFEE2\uFECC\uFEE7)" },
        { "digits keep their order", "\u0639\u0627\u0645 2024", "2024 \uFEE1\uFE8E\uFECB" },
        { "Latin runs keep their order", "\u0645\u0646 Vemo Games", "Vemo Games \uFEE6\uFEE3" },
        { "Latin alone is untouched", "Vemo 2024", "Vemo 2024" },
    };

    /// <summary>
    /// In the row for book, kaf takes its initial form FEDB and, being first in logical order,
    /// comes last in the result. Alef does not join to the letter after it, so the closing beh
    /// stays isolated as FE8F.
    /// </summary>
    [Theory]
    [MemberData(nameof(Words))]
    public void WordsTakeTheirContextualFormsInVisualOrder(string what, string logical, string visual)
    {
        // Assert.True with a message is used so that a failure lists both strings as hex codes.
        Assert.True(ArabicShaper.Fix(logical) == visual, $"{what}: got {Hex(ArabicShaper.Fix(logical))}, expected {Hex(visual)}");
    }

    [Fact]
    public void TashkeelStaysOnItsLetterOrIsDropped()
    {
        // Muhammad with damma, fatha, shadda + fatha: the marks follow their letter and do not break the joining.
        const string word = "\u0645\u064F\u062D\u064E\u0645\u0651\u064E\u062F";
        // The letters are reversed but a mark still comes after its own letter, and shadda stays
        // ahead of fatha on the second meem.
        Assert.Equal("\uFEAA\uFEE4\u0651\u064E\uFEA4\u064E\uFEE3\u064F", ArabicShaper.Fix(word, showTashkeel: true));
        Assert.Equal("\uFEAA\uFEE4\uFEA4\uFEE3", ArabicShaper.Fix(word, showTashkeel: false));
    }

    [Fact]
    public void DigitsMayBecomeEasternArabicAndLinesStayInTheirOrder()
    {
        // Digits are replaced one for one, 2 (U+0032) by U+0662, and the number still reads from
        // left to right.
        Assert.Equal("\u0662\u0660\u0662\u0664 \uFEE1\uFE8E\uFECB", ArabicShaper.Fix("\u0639\u0627\u0645 2024", useHinduNumbers: true));
        // Every line is reordered by itself, so the first line stays first.
        Assert.Equal("\uFEFB\n\uFEF2\uFED3", ArabicShaper.Fix("\u0644\u0627\n\u0641\u064A"));
        Assert.Equal(string.Empty, ArabicShaper.Fix(null));
    }

    /// <summary>
    /// Both ends of the range count as Arabic: U+05FF and U+06E1 lie just outside it. One such
    /// character anywhere is enough, and null or empty text has none.
    /// </summary>
    [Theory]
    [InlineData("\u0600", true)]
    [InlineData("ab\u06E0", true)]
    [InlineData("\u06E1", false)]
    [InlineData("\u05FF", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ArabicIsSeenFromU0600ToU06E0(string? text, bool arabic) => Assert.Equal(arabic, TextFixer.JudgeIsHaveArabic(text));

    [Fact]
    public void ReversalTurnsCodeUnitsAround()
    {
        Assert.Equal("cba", TextFixer.reverseString("abc"));
        // Reversal works on UTF-16 code units, so the two halves of a surrogate pair change places
        // as well.
        Assert.Equal("\uDE00\uD83D!", TextFixer.reverseString("!\uD83D\uDE00"));
        Assert.Equal(string.Empty, TextFixer.reverseString(null));
    }

    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
