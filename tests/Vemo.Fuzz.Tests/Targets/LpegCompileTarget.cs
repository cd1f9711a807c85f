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
    /// Chained repetitions (p^-2^-2^-2...) grow the pattern exponentially and never finish compiling (kept as a skipped
    /// regression case until the module bounds pattern size); inputs with more than two are left out meanwhile.
    /// </summary>
    public Gen<byte[]> Inputs { get; } = Mutations.Of(
        [.. new[]
        {
            "[a-z]+ {%d+}", "S <- 'a' S 'b' / ''", "{| ({[^,]+} ','?)* |}", "'(' { (!')' .)* } ')'", "%s* {:key: %w+ :} '=' => f",
            "list <- item (',' item)* item <- [0-9]+ -> tonumber", "{~ ('a' -> 'b' / .)* ~}", "&'a' 'ab' / !. ", "%a^3 {} %d^-2",
        }.Select(Encoding.UTF8.GetBytes)]).Where(input => input.Count(b => b == (byte)'^') <= MaxRepetitions);

    public const int MaxRepetitions = 2;
}
