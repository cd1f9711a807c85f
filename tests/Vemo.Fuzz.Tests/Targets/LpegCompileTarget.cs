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

    public Gen<byte[]> Inputs { get; } = Mutations.Of(
        [.. new[]
        {
            "[a-z]+ {%d+}", "S <- 'a' S 'b' / ''", "{| ({[^,]+} ','?)* |}", "'(' { (!')' .)* } ')'", "%s* {:key: %w+ :} '=' => f",
            "list <- item (',' item)* item <- [0-9]+ -> tonumber", "{~ ('a' -> 'b' / .)* ~}", "&'a' 'ab' / !. ", "%a^3 {} %d^-2",
            "'ab'^777 / %d^+12", "%a^3 {} %d^-2^-2^-2^-2^-2^-2",
        }.Select(Encoding.UTF8.GetBytes)]);

    /// <summary>
    /// A repetition copies its pattern as often as its count says: memory grows linearly with each count, and with
    /// the product of counts chained on one pattern (p^-2^-2 holds four copies of p), up to the module's limit on
    /// pattern size (65,536 nodes, of a few hundred bytes each once compiled).
    /// </summary>
    public override long MemoryBound(byte[] input) =>
        base.MemoryBound(input) + Math.Min(128L * input.Length * Copies(input), 512L << 16);

    /// <summary>The copies the repetitions of the text make: the product of each chain's counts, summed over chains.</summary>
    private static long Copies(byte[] input)
    {
        long total = 0, chain = 0;
        var chainEnd = -1;
        for (var i = 0; i < input.Length; i++)
        {
            if (input[i] != (byte)'^')
                continue;
            var end = i + 1 < input.Length && input[i + 1] is (byte)'-' or (byte)'+' ? i + 2 : i + 1;
            long count = 0;
            while (end < input.Length && char.IsAsciiDigit((char)input[end]))
                count = Math.Min(count * 10 + input[end++] - '0', int.MaxValue);
            chain = i == chainEnd && chain > 0 ? Math.Min(chain * (count + 1), int.MaxValue) : count + 1;
            total = Math.Min(total + chain, int.MaxValue);
            chainEnd = end;
        }
        return total;
    }
}
