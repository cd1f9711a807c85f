/*
 * Implements the functions and metamethods that scripts call to build patterns. Most of them hand
 * a builder to Make, which supplies a constant table, runs the builder and pushes the resulting
 * pattern; Lua values a pattern needs, such as functions and names, are converted against that
 * table. Each function returns the number of results it pushed, and a failed argument check throws
 * before a result is pushed. SetMaxStack and CurrentLocale instead work on state kept in the
 * runtime, which later matches and locale reads use.
 */
using static Vemo.Scripting.Native.LuaApi;

namespace Vemo.Scripting.Modules.Lpeg;

internal sealed unsafe partial class LpegRuntime
{
    /// <summary>
    /// Null until CurrentLocale first needs it, then kept for later reads.
    /// </summary>
    private LuaFunction? _localeProbe;

    /// <summary>Builds a pattern from the arguments with a fresh constant table and pushes it.</summary>
    private int Make(nint L, Func<int, Pattern> build)
    {
        ReserveArguments(L, 2);
        var constants = NewConstants(L);
        var pattern = build(constants);
        PushPattern(L, pattern, constants);
        return 1;
    }

    private int P(nint L) => Make(L, k => ToPattern(L, 1, k, "P", 1));

    private int S(nint L) => Make(L, _ => Pattern.S(String(L, 1, "S", 1)));

    private int R(nint L)
    {
        // Read before Make, whose own use of the stack would change the top.
        var count = lua_gettop(L);
        var ranges = new byte[count][];
        for (var i = 1; i <= count; i++)
        {
            ranges[i - 1] = String(L, i, "R", i);
            // Each argument is one range given by two bytes, as in R("az", "AZ"); "abc" or "a" is
            // refused under its own argument number.
            if (ranges[i - 1].Length != 2)
                throw ArgumentError(i, "R", "range must have two characters");
        }
        return Make(L, _ => Pattern.R(ranges));
    }

    private int V(nint L)
    {
        // Nil is refused as well as a missing argument, because the value serves as a rule key.
        if (lua_type(L, 1) is LUA_TNONE or LUA_TNIL)
            throw ArgumentError(1, "V", "non-nil value expected");
        return Make(L, k => Pattern.V(Name(L, 1, k)));
    }

    private int B(nint L) => Make(L, k =>
    {
        var p = ToPattern(L, 1, k, "B", 1);
        try
        {
            // Only this call is inside the try, so an error from converting the argument keeps its
            // own message, while a refusal by Pattern.B is reported against argument 1.
            return Pattern.B(p);
        }
        catch (LpegException e)
        {
            throw ArgumentError(1, "B", e.Message);
        }
    });

    private int UtfR(nint L)
    {
        var from = Integer(L, 1, "utfR", 1);
        var to = Integer(L, 2, "utfR", 2);
        // Equal bounds pass and give a range of one code point.
        if (from > to)
            throw ArgumentError(2, "utfR", "empty range");
        return Make(L, _ => Pattern.UtfR(from, to));
    }

    private int C(nint L) => Make(L, k => Pattern.C(ToPattern(L, 1, k, "C", 1)));

    private int Cs(nint L) => Make(L, k => Pattern.Cs(ToPattern(L, 1, k, "Cs", 1)));

    private int Ct(nint L) => Make(L, k => Pattern.Ct(ToPattern(L, 1, k, "Ct", 1)));

    private int Cp(nint L) => Make(L, _ => Pattern.Cp());

    private int Carg(nint L) => Make(L, _ => Pattern.Carg(Integer(L, 1, "Carg", 1)));

    private int Cb(nint L)
    {
        // Unlike V, this refuses only a missing argument, so an explicit nil goes on to Name. The
        // test comes before Make, which reserves argument slots.
        if (lua_type(L, 1) == LUA_TNONE)
            throw ArgumentError(1, "Cb", "value expected");
        return Make(L, k => Pattern.Cb(Name(L, 1, k)));
    }

    private int Cg(nint L) => Make(L, k =>
    {
        var p = ToPattern(L, 1, k, "Cg", 1);
        // A missing name and a nil name both give an anonymous group.
        return lua_type(L, 2) is LUA_TNONE or LUA_TNIL ? Pattern.Cg(p) : Pattern.Cg(p, Name(L, 2, k));
    });

    private int Cc(nint L)
    {
        // Counted before Make adds to the stack; with no arguments the value list is empty.
        var count = lua_gettop(L);
        return Make(L, k =>
        {
            var values = new object?[count];
            for (var i = 1; i <= count; i++)
                values[i - 1] = Constant(L, i, k);
            return Pattern.Cc(values);
        });
    }

    private int Cf(nint L) => Make(L, k =>
    {
        var p = ToPattern(L, 1, k, "Cf", 1);
        // The pattern is converted first, so when both arguments are bad the error names the
        // first.
        CheckFunction(L, 2, "Cf", 2);
        return Pattern.Cf(p, Constant(L, 2, k)!);
    });

    private int Cmt(nint L) => Make(L, k =>
    {
        var p = ToPattern(L, 1, k, "Cmt", 1);
        CheckFunction(L, 2, "Cmt", 2);
        return Pattern.Cmt(p, Constant(L, 2, k)!);
    });

    /// <summary>
    /// Gives nil for a value that is not a pattern, where the building functions would try to
    /// convert it.
    /// </summary>
    private int Type(nint L)
    {
        if (PatternAt(L, 1) is not null)
            Binding.LuaPush.PushStringCore(L, "pattern");
        else
            lua_pushnil(L);
        return 1;
    }

    private int SetMaxStack(nint L)
    {
        var limit = Integer(L, 1, "setmaxstack", 1);
        // The accepted range is 1 to 1073741823, so the cast below cannot overflow. MatchOnStack
        // reads the limit at the start of each match.
        if (limit < 1 || limit > int.MaxValue / 2)
            throw ArgumentError(1, "setmaxstack", "out of range");
        MaxBacktrack = (int)limit;
        return 0;
    }

    private LocaleClasses CurrentLocale()
    {
        // The probe is compiled once but called on each read, so a change of locale between two
        // calls is seen.
        _localeProbe ??= (LuaFunction)_env.DoString(LocaleClasses.ProbeSource, "=(lpeg locale)")[0]!;
        return LocaleClasses.Read(_localeProbe);
    }

    private int Locale(nint L)
    {
        // A table argument is filled in place and returned; with anything else the arguments are
        // dropped and a new table takes slot 1.
        if (lua_type(L, 1) != LUA_TTABLE)
        {
            LuaEnv.EnsureStack(L, 2);
            lua_settop(L, 0);
            lua_createtable(L, 0, 12);
        }
        // Drops further arguments, so the target table is at index 1 and the constant table goes
        // above it.
        lua_settop(L, 1);
        var constants = NewConstants(L);
        foreach (var (name, pattern) in CurrentLocale().Patterns)
        {
            Binding.LuaPush.PushStringCore(L, name);
            PushPattern(L, pattern, constants);
            // Pops the name and the pattern, which leaves the stack level for the next class, and
            // stores without running a __newindex metamethod.
            lua_rawset(L, 1);
        }
        lua_settop(L, 1);
        return 1;
    }

    // Metamethods: operands may be any value that converts to a pattern.
    private int Add(nint L) => Make(L, k => ToPattern(L, 1, k, "add", 1) + ToPattern(L, 2, k, "add", 2));

    private int Mul(nint L) => Make(L, k => ToPattern(L, 1, k, "mul", 1) * ToPattern(L, 2, k, "mul", 2));

    private int Sub(nint L) => Make(L, k => ToPattern(L, 1, k, "sub", 1) - ToPattern(L, 2, k, "sub", 2));

    private int Unm(nint L) => Make(L, k => -ToPattern(L, 1, k, "unm", 1));

    /// <summary>
    /// Lua has no lookahead operator, so #p stands for it: the result tests p without consuming
    /// input.
    /// </summary>
    private int Len(nint L) => Make(L, k => ToPattern(L, 1, k, "len", 1).And());

    private int Pow(nint L) => Make(L, k => ToPattern(L, 1, k, "pow", 1).Rep(Integer(L, 2, "pow", 2)));

    private int Mod(nint L) => Make(L, k =>
    {
        var p = ToPattern(L, 1, k, "mod", 1);
        CheckFunction(L, 2, "mod", 2);
        return Pattern.Accumulate(p, Constant(L, 2, k)!);
    });

    /// <summary>
    /// The choice goes by the actual Lua type: p / 1 selects a capture by number, while p / "1" is
    /// a string replacement.
    /// </summary>
    private int Div(nint L) => Make(L, k => Divide(L, ToPattern(L, 1, k, "div", 1), 2, k, "div"));

    /// <summary>p / v: string, numbered, query or function capture by the type of v.</summary>
    public Pattern Divide(nint L, Pattern p, int index, int constants, string function) => lua_type(L, index) switch
    {
        LUA_TSTRING => Pattern.Replace(p, Bytes(L, index)),
        LUA_TNUMBER => Pattern.Select(p, Integer(L, index, function, index)),
        LUA_TTABLE => Pattern.Query(p, Constant(L, index, constants)!),
        LUA_TFUNCTION => Pattern.Function(p, Constant(L, index, constants)!),
        _ => throw ArgumentError(index, function, "invalid replacement value"),
    };

    private int ToText(nint L)
    {
        // The address tells apart two pattern objects even when they were built alike.
        Binding.LuaPush.PushStringCore(L, "pattern: " + ModuleUserdata<Pattern>.Address(L, 1));
        return 1;
    }
}
