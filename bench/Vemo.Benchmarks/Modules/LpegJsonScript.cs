namespace Vemo.Benchmarks.Modules;

/// <summary>
/// The Lua side of the lpeg benchmark, run unchanged by our environment and by the reference interpreter:
/// a JSON grammar that builds Lua values, and a generated 1 MB document (deterministic, no math.random).
/// </summary>
internal static class LpegJsonScript
{
    public const string Setup = """
        local lpeg = require "lpeg"
        local P, S, R, C, Ct, Cc, Cf, Cg, V = lpeg.P, lpeg.S, lpeg.R, lpeg.C, lpeg.Ct, lpeg.Cc, lpeg.Cf, lpeg.Cg, lpeg.V
        local space = S" \t\r\n"^0
        local digits = R"09"^1
        local number = C(P"-"^-1 * digits * (P"." * digits)^-1 * (S"eE" * S"+-"^-1 * digits)^-1) / tonumber
        local text = P'"' * C((P"\\" * 1 + (1 - S'"\\'))^0) * P'"'
        json = P{ "value",
          value = space * (V"object" + V"array" + text + number
            + P"true" * Cc(true) + P"false" * Cc(false) + P"null" * Cc(nil)) * space,
          member = Cg(space * text * space * ":" * V"value"),
          object = "{" * Cf(Ct(P"") * (V"member" * ("," * V"member")^0)^-1, rawset) * space * "}",
          array = "[" * Ct((V"value" * ("," * V"value")^0)^-1) * space * "]",
        }

        local seed = 12345
        local function rand(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n end
        local parts, size, i = { "[" }, 1, 0
        while size < 1000000 do
          i = i + 1
          local item = string.format(
            '%s{"id": %d, "name": "item \\"%d\\"", "price": %d.%02d, "active": %s, "tags": ["t%d", "t%d"], ' ..
            '"pos": {"x": %d, "y": -%d, "z": 1.5e%d}, "note": null}\n',
            i > 1 and "," or "", i, i, rand(1000), rand(100), rand(2) == 0 and "true" or "false",
            rand(50), rand(50), rand(10000), rand(10000), rand(5))
          parts[#parts + 1] = item
          size = size + #item
        end
        parts[#parts + 1] = "]"
        subject = table.concat(parts)

        function run()
          local value = json:match(subject)
          return #value
        end
        """;

    /// <summary>The reference side: answers each "run" line on standard input with the result of run().</summary>
    public const string Serve = """
        for line in io.lines() do
          if line == "run" then io.write(run(), "\n") io.flush() else break end
        end
        """;
}
