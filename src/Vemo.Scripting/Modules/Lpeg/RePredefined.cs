namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>The classes every regex-syntax pattern knows: %nl, the locale names, and %a..%x with upper-case complements.</summary>
internal sealed class RePredefined
{
    private readonly Dictionary<string, Pattern> _classes;

    public RePredefined(LocaleClasses locale)
    {
        _classes = new Dictionary<string, Pattern>(locale.Patterns) { ["nl"] = Pattern.P("\n") };
        var letters = new Dictionary<char, string>
        {
            ['a'] = "alpha", ['c'] = "cntrl", ['d'] = "digit", ['g'] = "graph", ['l'] = "lower",
            ['p'] = "punct", ['s'] = "space", ['u'] = "upper", ['w'] = "alnum", ['x'] = "xdigit",
        };
        foreach (var (letter, name) in letters)
        {
            _classes[letter.ToString()] = _classes[name];
            _classes[char.ToUpperInvariant(letter).ToString()] = Pattern.P(1) - _classes[name];
        }
    }

    /// <summary>The classes of the "C" locale, which hold until re.updatelocale reads another.</summary>
    public static RePredefined C { get; } = new(LocaleClasses.C);

    public Pattern? Find(string name) => _classes.GetValueOrDefault(name);
}
