namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>
/// The named byte classes (alnum, alpha, ...) of a C locale. The current locale is read through Lua's own
/// string classes, which ask the C library Lua runs on: so os.setlocale changes what they hold.
/// </summary>
internal sealed class LocaleClasses
{
    /// <summary>The class names with the Lua string class that decides each; print is graph or the space.</summary>
    private static readonly (string Name, string LuaClass)[] Classes =
    [
        ("alnum", "%w"), ("alpha", "%a"), ("cntrl", "%c"), ("digit", "%d"), ("graph", "%g"), ("lower", "%l"),
        ("print", "[%g ]"), ("punct", "%p"), ("space", "%s"), ("upper", "%u"), ("xdigit", "%x"),
    ];

    /// <summary>A Lua function returning, per class, a 256-character string of '1' for member bytes and '0' else.</summary>
    public const string ProbeSource =
        "local find, char, concat = string.find, string.char, table.concat " +
        "return function(...) local out = {} for i, class in ipairs({...}) do local row = {} " +
        "for c = 0, 255 do row[c + 1] = find(char(c), class) and '1' or '0' end " +
        "out[i] = concat(row) end return table.unpack(out) end";

    private LocaleClasses(Dictionary<string, Pattern> patterns) => Patterns = patterns;

    /// <summary>The "C" locale, fixed: what the classes are until a locale is read.</summary>
    public static LocaleClasses C { get; } = new(Pattern.Locale().ToDictionary());

    public IReadOnlyDictionary<string, Pattern> Patterns { get; }

    /// <summary>The classes as <paramref name="probe"/> (made from <see cref="ProbeSource"/>) sees them now.</summary>
    public static LocaleClasses Read(LuaFunction probe)
    {
        var rows = probe.Call(Classes.Select(c => (object?)c.LuaClass).ToArray());
        var patterns = new Dictionary<string, Pattern>();
        for (var i = 0; i < Classes.Length; i++)
        {
            var row = rows.Length > i ? rows[i] as string : null;
            if (row is not { Length: 256 })
                throw new InvalidOperationException($"locale class '{Classes[i].Name}' could not be read");
            patterns[Classes[i].Name] = Pattern.FromSet(CharSet.Where(c => row[c] == '1'));
        }
        return new LocaleClasses(patterns);
    }
}
