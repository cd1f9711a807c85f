using System.Text;
using CsCheck;
using KeraLua;
using VemoApp;

namespace Vemo.Fuzz.Tests.Targets;

/// <summary>
/// Saved-table files: each runs as text in its sandbox or is refused with a reason; either way it reaches no global
/// but "Cookies", and string methods are back afterwards.
/// </summary>
internal sealed class SavedTableTarget : IFuzzTarget, IDisposable
{
    private readonly Lua _lua = new();

    public SavedTableTarget()
    {
        if (_lua.DoString("Cookies = {}; expected = 0; for _ in pairs(_G) do expected = expected + 1 end"))
            throw new InvalidOperationException(_lua.ToString(-1));
    }

    public string Name => "saved tables";

    public Gen<byte[]> Inputs { get; } = Mutations.Of(
        Marked("Cookies = Cookies or {}\nCookies[\"user\"] = Cookies[\"user\"] or {}\nCookies[\"user\"][\"name\"] = \"Ann\\n\\\"q\\\"\"\nCookies[\"user\"][\"level\"] = 3\nCookies[\"user\"][\"ratio\"] = 1E-05\nCookies[\"user\"][\"opts\"] = Cookies[\"user\"][\"opts\"] or {}\nCookies[\"user\"][\"opts\"][\"sound\"] = true\n"),
        Encoding.UTF8.GetBytes("Cookies.hand = { x = 1, [2] = 'two' }\n"),
        Marked("os.execute('touch pwned')"));

    public bool Run(byte[] input)
    {
        var failure = CookiesManager.LoadSaved(_lua, input, "fuzz/user.cfg");
        if (_lua.GetTop() != 0)
            throw new InvalidOperationException("loading left values on the stack");
        // KeraLua's DoString answers true when the chunk failed.
        if (_lua.DoString("local n = 0; for _ in pairs(_G) do n = n + 1 end; assert(n == expected, 'a saved table reached a global'); assert(('a'):rep(2) == 'aa')"))
            throw new InvalidOperationException(_lua.ToString(-1));
        return failure is null;
    }

    public void Dispose() => _lua.Dispose();

    private static byte[] Marked(string chunk) => Encoding.ASCII.GetBytes(Convert.ToBase64String(Encoding.UTF8.GetBytes(chunk)) + "#");
}
