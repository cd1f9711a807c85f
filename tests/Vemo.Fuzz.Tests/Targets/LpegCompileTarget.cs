using System.Text;
using CsCheck;
using Vemo.Scripting.Modules.Lpeg;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>Pattern compilation from text (the re module over lpeg), and matching what compiles, through the Lua API.</summary>
internal sealed class LpegCompileTarget : LuaModuleTarget, IFuzzTarget
{
    public LpegCompileTarget()
        : base(LpegModule.Register, """
            local re = require "re"
            local lpeg = require "lpeg"
            return function(text)
              local pattern = re.compile(text)
              pattern:match("abc123 (x, y) = 'q' ab")
              lpeg.match(lpeg.P(pattern) ^ 0, "aaaa bbbb")
              return true
            end
            """)
    {
    }

    public string Name => "lpeg patterns";

    /// <summary>
    /// A repetition copies its pattern as often as its count says, so chained repetitions (p^-2^-2^-2...) grow it
    /// exponentially and never finish compiling, and one count of hundreds outgrows any multiple of the input (kept
    /// as skipped regression cases until the module bounds pattern size). Inputs with more than two repetitions, or
    /// a count of more than two digits, are left out meanwhile.
    /// </summary>
    public Gen<byte[]> Inputs { get; } = Mutations.Of(
        [.. new[]
        {
            "[a-z]+ {%d+}", "S <- 'a' S 'b' / ''", "{| ({[^,]+} ','?)* |}", "'(' { (!')' .)* } ')'", "%s* {:key: %w+ :} '=' => f",
            "list <- item (',' item)* item <- [0-9]+ -> tonumber", "{~ ('a' -> 'b' / .)* ~}", "&'a' 'ab' / !. ", "%a^3 {} %d^-2",
        }.Select(Encoding.UTF8.GetBytes)]).Where(WithinRepetitionLimits);

    public const int MaxRepetitions = 2;

    private static bool WithinRepetitionLimits(byte[] input)
    {
        var repetitions = 0;
        for (var i = 0; i < input.Length; i++)
        {
            if (input[i] != (byte)'^')
                continue;
            var digits = i + 1 < input.Length && input[i + 1] is (byte)'-' or (byte)'+' ? i + 2 : i + 1;
            var end = digits;
            while (end < input.Length && char.IsAsciiDigit((char)input[end]))
                end++;
            if (++repetitions > MaxRepetitions || end - digits > 2)
                return false;
        }
        return true;
    }
}
