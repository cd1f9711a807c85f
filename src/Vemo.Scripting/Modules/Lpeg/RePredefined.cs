namespace Vemo.Scripting.Modules.Lpeg;

/// <summary>The classes every regex-syntax pattern knows: %nl, the locale names, and %a..%x with upper-case complements.</summary>
internal static class RePredefined
{
    private static readonly Dictionary<string, Pattern> Classes = Build();

    public static Pattern? Find(string name) => Classes.GetValueOrDefault(name);

    private static Dictionary<string, Pattern> Build()
    {
        var classes = new Dictionary<string, Pattern>(Pattern.Locale()) { ["nl"] = Pattern.P("\n") };
        var letters = new Dictionary<char, string>
        {
            ['a'] = "alpha", ['c'] = "cntrl", ['d'] = "digit", ['g'] = "graph", ['l'] = "lower",
            ['p'] = "punct", ['s'] = "space", ['u'] = "upper", ['w'] = "alnum", ['x'] = "xdigit",
        };
        foreach (var (letter, name) in letters)
        {
            classes[letter.ToString()] = classes[name];
            classes[char.ToUpperInvariant(letter).ToString()] = Pattern.P(1) - classes[name];
        }
        return classes;
    }
}
