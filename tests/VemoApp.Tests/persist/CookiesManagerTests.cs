/*
 * Tests how tables under the Lua global `Cookies` are saved to .cfg files and loaded back. Writing
 * turns a table into Lua assignments, encodes them as Base64 and appends '#'; loading decodes a
 * marked file, takes an unmarked one as plain Lua, and runs the chunk with restricted globals. A
 * typical test fills the table through Run, writes it, empties it with Init, loads the file and
 * reads the values back in Lua. Load failures surface as log lines and not as exceptions, so the
 * tests look at return values, Logs and Errors.
 */
using System.Text;
using Vemo.Engine.Logging;
using Vemo.Scripting;
using VemoApp.Tests.Script;

namespace VemoApp.Tests.Persist;

public class CookiesManagerTests : ScriptHostTest
{
    public CookiesManagerTests()
    {
        // The environment starts only after the scripts are in place, and the manager is fetched
        // once the environment is running.
        StandardScripts();
        Host.InitLuaEnv();
        Cookies = CookiesManager.GetInstance();
    }

    private CookiesManager Cookies { get; }

    /// <summary>
    /// Joined without a separator, so DataPath has to end with one. This is the folder used when no
    /// `ext` is given and SetCookiePath has not been called.
    /// </summary>
    private string CookieFolder => AppConfig.DataPath + "cookies/";

    [Fact]
    public void TheWorkedExampleIsWrittenLineByLineAndLoadsBackIntoAnEmptyTable()
    {
        Run("Cookies.user = { name = 'Ann', level = 3, opts = { sound = true } }");
        Assert.True(Cookies.WriteCookie("user", "user"));

        var bytes = File.ReadAllBytes(CookieFolder + "user.cfg");
        // '#' is not in the Base64 alphabet, so as the last byte it marks an encoded file without
        // being mistaken for data.
        Assert.Equal((byte)'#', bytes[^1]);
        Assert.DoesNotContain(bytes[..^1], b => b is (byte)'\n' or (byte)'\r' or (byte)'#');
        var lines = Chunk("user").Split('\n');
        // Each level is created with `or {}`, so running the chunk over a filled table keeps the
        // entries that it does not name.
        Assert.Equal(["Cookies = Cookies or {}", "Cookies[\"user\"] = Cookies[\"user\"] or {}"], lines[..2]);
        Assert.Equal("", lines[^1]);
        // Lua does not fix the order in which a table is traversed, so the lines are sorted before
        // comparing. The range leaves out the two opening lines and the empty piece after the
        // final newline.
        Assert.Equal(
            ["Cookies[\"user\"][\"level\"] = 3", "Cookies[\"user\"][\"name\"] = \"Ann\"", "Cookies[\"user\"][\"opts\"] = Cookies[\"user\"][\"opts\"] or {}", "Cookies[\"user\"][\"opts\"][\"sound\"] = true"],
            lines[2..^1].Order(StringComparer.Ordinal));
        // The one order that matters: the line that creates `opts` must come before the line that
        // fills it, or the chunk would index nil.
        Assert.Equal(Array.IndexOf(lines, "Cookies[\"user\"][\"opts\"] = Cookies[\"user\"][\"opts\"] or {}") + 1, Array.IndexOf(lines, "Cookies[\"user\"][\"opts\"][\"sound\"] = true"));

        // Empties the table, so the values read below can only come from the file.
        Cookies.Init();
        Assert.True(Cookies.LoadCookie("user"));
        Assert.Equal<object?>(["Ann", 3L, true], Run("return Cookies.user.name, Cookies.user.level, Cookies.user.opts.sound"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void StringsWithQuotesBackslashesControlBytesAndNonUtf8BytesSurvive()
    {
        // The text is unescaped twice, first by C# and then by Lua: four backslashes here become
        // two in the script and one in the value, and \\255 becomes the single byte 255, which is
        // not valid UTF-8.
        Run("Cookies.s = { v = 'a\"b\\\\c\\nd\\re\\tf\\1g\\255h', ['k\"\\n'] = 1 }");
        Assert.True(Cookies.WriteCookie("s", "s"));
        Assert.Contains("Cookies[\"s\"][\"v\"] = \"a\\\"b\\\\c\\nd\\re\\009f\\001g\uFFFDh\"", Chunk("s"));

        Cookies.Init();
        Cookies.LoadCookie("s");
        // Compared inside Lua, so that no conversion to a C# string can hide a changed byte.
        Assert.Equal<object?>([true, 1L], Run("return Cookies.s.v == 'a\"b\\\\c\\nd\\re\\tf\\1g\\255h', Cookies.s['k\"\\n']"));
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so integers must not pass through
    /// one. 0.1 + 0.2 needs 17 digits to read back equal. Whole floats such as 2.0^53 may return as
    /// integers, because Lua compares the two as equal. NaN and the infinities have no Lua literal
    /// and are written as divisions.
    /// </summary>
    [Theory]
    [InlineData("3", "3")]
    [InlineData("0.25", "0.25")]
    [InlineData("0.00001", "1E-05")]
    [InlineData("1e15", "1E+15")]
    [InlineData("123456789012345.0", "123456789012345")]
    [InlineData("-2.5", "-2.5")]
    [InlineData("9007199254740993", "9007199254740993")]
    [InlineData("0.1 + 0.2", "0.30000000000000004")]
    [InlineData("2.0^53", "9007199254740992")]
    [InlineData("2.0^63", "9.223372036854776E+18")]
    [InlineData("1/3", "0.3333333333333333")]
    [InlineData("-1e-300 / 3", "-3.3333333333333334E-301")]
    [InlineData("0/0", "0/0")]
    [InlineData("1/0", "1/0")]
    [InlineData("-1/0", "-1/0")]
    public void NumbersAreWrittenInTheGeneralFormatAndReadBack(string expression, string text)
    {
        // The expression is used as both value and key. Lua refuses NaN as a table key, so for 0/0
        // the key part is replaced with a harmless entry.
        Run($"Cookies.n = {{ v = {expression}, [{expression}] = 'key' }}".Replace("[0/0] = 'key'", "k = 1"));
        Assert.True(Cookies.WriteCookie("n", "n"));
        // The newline after the number makes the match cover all of it; without it, 3 would also
        // match 3.5.
        Assert.Contains($"Cookies[\"n\"][\"v\"] = {text}\n", Chunk("n"));

        Run("expected = Cookies.n.v");
        Cookies.Init();
        Cookies.LoadCookie("n");
        // NaN differs from itself, so the second half accepts the result only when both the loaded
        // and the expected value are NaN.
        Assert.Equal<object?>([true], Run("local v = Cookies.n.v return v == expected or (v ~= v and expected ~= expected)"));
    }

    [Fact]
    public void UnwritableValuesAreSkippedWithALogLineAndTheRestIsWritten()
    {
        Run("Cookies.t = { f = print, keep = 'yes', co = coroutine.create(print) }");
        Assert.True(Cookies.WriteCookie("t", "t"));

        // One line for the function and one for the coroutine; an unwritable value costs only its
        // own entry.
        Assert.Equal(2, Logs.Texts(LogType.Information).Count(l => l == "This Type Cannot Write to Cookies!Need[Table, Number, String]!"));
        Assert.Equal("Cookies = Cookies or {}\nCookies[\"t\"] = Cookies[\"t\"] or {}\nCookies[\"t\"][\"keep\"] = \"yes\"\n", Chunk("t"));
    }

    /// <summary>
    /// The cases are a table used as a key, a cycle back to the saved table, and a cycle that
    /// starts further down and never includes the saved table. The logged path names the entry
    /// where the repeated table was met.
    /// </summary>
    [Theory]
    [InlineData("Cookies.bad = { inner = { [{}] = 1 } }", "Need Basic Type Here!")]
    [InlineData("Cookies.bad = { a = {} } Cookies.bad.a.back = Cookies.bad", "Cookies cannot be written: the table Cookies[\"bad\"][\"a\"][\"back\"] contains itself")]
    [InlineData("Cookies.bad = { x = 1 } Cookies.bad.x2 = { y = { } } Cookies.bad.x2.y.z = Cookies.bad.x2", "Cookies cannot be written: the table Cookies[\"bad\"][\"x2\"][\"y\"][\"z\"] contains itself")]
    public void AKeyThatIsNotBasicOrATableThatContainsItselfFailsTheWholeWrite(string setup, string line)
    {
        Run(setup);
        // A write abandoned deep inside nested tables must still pop everything it pushed. The
        // stack height is taken before and compared after, since leftover slots would pile up with
        // each failure.
        var top = Host.GetLuaEnv()!.State.GetTop();
        Assert.False(Cookies.WriteCookie("bad", "bad"));

        Assert.Contains(line, Logs.Lines.Select(l => l.Text));
        // A failed write must not leave a partial file behind.
        Assert.False(File.Exists(CookieFolder + "bad.cfg"));
        Assert.Equal(top, Host.GetLuaEnv()!.State.GetTop());
    }

    [Fact]
    public void ATableReachedTwiceWithoutACycleIsWrittenTwice()
    {
        // Cycle detection has to look at the tables on the current path, not at all tables visited
        // so far, or `b` would be refused here. The sharing itself is lost: after loading, `a` and
        // `b` are separate tables.
        Run("local shared = { v = 1 } Cookies.d = { a = shared, b = shared }");
        Assert.True(Cookies.WriteCookie("d", "d"));
        Cookies.Init();
        Cookies.LoadCookie("d");
        Assert.Equal<object?>([1L, 1L], Run("return Cookies.d.a.v, Cookies.d.b.v"));
    }

    [Theory]
    [InlineData("", "common", "Cookies[\"common\"][\"x\"] = 1")]
    [InlineData("a.b", "ab", "Cookies[\"a\"][\"b\"][\"x\"] = 1")]
    public void TheTableListIsAPathAndEmptyMeansCommon(string tableList, string file, string line)
    {
        // Both tables exist in both cases, so only the table list decides which is written. "a.b"
        // steps through Cookies.a to b, while the file name is independent of that path.
        Run("Cookies.common = { x = 1 } Cookies.a = { b = { x = 1 } }");
        Assert.True(Cookies.WriteCookie(file, tableList));
        Assert.Contains(line, Chunk(file));
    }

    /// <summary>
    /// The path fails in three places: at a number in the middle, at a missing name, and at
    /// `Cookies` itself not being a table.
    /// </summary>
    [Theory]
    [InlineData("Cookies.a = 5", "a.b")]
    [InlineData("", "missing")]
    [InlineData("Cookies = 5", "a")]
    public void APathThatDoesNotLeadToATableWritesNothing(string setup, string tableList)
    {
        Run(setup);
        Assert.False(Cookies.WriteCookie("p", tableList));
        Assert.False(File.Exists(CookieFolder + "p.cfg"));
    }

    [Fact]
    public void WriteCookieAllWritesOneFilePerTopLevelTable()
    {
        Run("Cookies.user = { n = 1 } Cookies.common = { m = 2 } Cookies[3] = { }");
        Cookies.WriteCookieAll();

        Assert.True(File.Exists(CookieFolder + "user.cfg"));
        Assert.True(File.Exists(CookieFolder + "common.cfg"));
        Assert.False(File.Exists(CookieFolder + "3.cfg"));
        // The log names each top-level key, including 3, which gets no file. The lines are sorted
        // because the traversal order is not fixed.
        Assert.Equal(["WriteCookieAll :3", "WriteCookieAll :common", "WriteCookieAll :user"], Logs.Texts(LogType.Warning).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void PlainLuaFilesAreRunAsTheyStand()
    {
        Directory.CreateDirectory(CookieFolder);
        // The text ends with a newline and not with '#', so it is run without decoding.
        File.WriteAllText(CookieFolder + "hand.cfg", "Cookies.hand = { x = 1 }\n");
        Assert.True(Cookies.LoadCookie("hand"));
        Assert.Equal<object?>([1L], Run("return Cookies.hand.x"));

        Run("Cookies.hand = nil");
        Assert.True(Cookies.LoadFileToLua("hand"));
        Assert.Equal<object?>([1L], Run("return Cookies.hand.x"));
    }

    [Fact]
    public void LoadingKeepsEntriesTheFileDoesNotNameAndOverwritesTheOthers()
    {
        Run("Cookies.u = { a = 1 }");
        Cookies.WriteCookie("u", "u");
        // The file holds only a = 1. Loading puts `a` back to 1 and leaves `b` at 3.
        Run("Cookies.u = { a = 2, b = 3 }");
        Cookies.LoadFileToLua("u");
        Assert.Equal<object?>([1L, 3L], Run("return Cookies.u.a, Cookies.u.b"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMissingOrEmptyFileGivesAnEmptyTable(bool asText)
    {
        // `ext` takes the place of the default folder, as the logged saves/empty.cfg shows. One
        // file is absent and the other has zero bytes; both must end the same way.
        Directory.CreateDirectory(Folder.Path + "/game/StreamingAssets/saves");
        File.WriteAllText(Folder.Path + "/game/StreamingAssets/saves/empty.cfg", "");
        foreach (var (name, ext) in new[] { ("none", ""), ("empty", "saves/") })
            Assert.True(asText ? Cookies.LoadFileToLua(name, ext) : Cookies.LoadCookie(name, ext));

        // `next` raises an error on nil, so this proves that the tables exist as well as that they
        // are empty.
        Assert.Equal<object?>([true, true], Run("return next(Cookies.none) == nil, next(Cookies.empty) == nil"));
        Assert.Equal(["Read Cookie Failed! : cookies/none.cfg", "Read Cookie Failed! : saves/empty.cfg"], Logs.Texts(LogType.Information));
    }

    /// <summary>
    /// Each row holds a label shown when the assertion fails, the file's bytes, and a fragment that
    /// the logged reason must contain.
    /// </summary>
    public static TheoryData<string, byte[], string> UnloadableFiles()
    {
        using var compiler = new Vemo.Scripting.LuaEnv();
        var dumped = compiler.DoString("return string.dump(function() Cookies.bin = 1 end)")[0];
        // The dump may arrive as bytes or as a string. Latin-1 maps characters 0 to 255 to the
        // same byte values, so the second form is turned back without loss.
        var precompiled = dumped as byte[] ?? Encoding.Latin1.GetBytes((string)dumped!);
        // Bytecode appears both bare and encoded, so the refusal must also hold after decoding.
        // The `rep` row reaches its method through a string value and not through a global, so
        // hiding globals alone would not stop it. The endless loop is ended by counting
        // instructions.
        return new()
        {
            { "not Base64", "not*base64#"u8.ToArray(), "ends with '#' but is not Base64" },
            { "precompiled", precompiled, "attempt to load a binary chunk" },
            { "precompiled, marked", Encoding.ASCII.GetBytes(Convert.ToBase64String(precompiled) + "#"), "attempt to load a binary chunk" },
            { "reaches for os", Encoding.ASCII.GetBytes(Convert.ToBase64String("os.execute('touch pwned')"u8) + "#"), "global 'os'" },
            { "reaches for io", "io.open('x', 'w')"u8.ToArray(), "global 'io'" },
            { "reaches for load", "load('return 1')()"u8.ToArray(), "global 'load'" },
            { "syntax", "Cookies.s = {"u8.ToArray(), "expected" },
            { "reaches for string methods", "Cookies.s = ('x'):rep(1000000000)"u8.ToArray(), "method 'rep'" },
            { "never ends", "Cookies.n = 0 while true do Cookies.n = Cookies.n + 1 end"u8.ToArray(), $"runs past its budget of {CookiesManager.InstructionBudget} instructions" },
        };
    }

    [Theory]
    [MemberData(nameof(UnloadableFiles))]
    public void AFileThatFailsToLoadIsLoggedMovedAsideAndStartUpGoesOn(string fault, byte[] content, string reason)
    {
        Directory.CreateDirectory(CookieFolder);
        var path = CookieFolder + "bad.cfg";
        File.WriteAllBytes(path, content);

        // The result is true even though the file is broken: the caller goes on with an empty
        // table.
        Assert.True(Cookies.LoadCookie("bad"), fault);

        var line = Assert.Single(Errors);
        Assert.StartsWith($"CookiesManager: cannot load the saved table file {path}: ", line);
        Assert.Contains(reason, line);
        Assert.EndsWith($"moved aside to {path}.bad", line);
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllBytes(path + ".bad"));
        // Cookies.bin staying nil shows that the precompiled function did not run.
        Assert.Equal<object?>([true, null], Run("return next(Cookies.bad) == nil, Cookies.bin"));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
        // String methods are blocked only while a saved file runs; game scripts must have them
        // back afterwards.
        Assert.Equal<object?>(["aa"], Run("return ('a'):rep(2)"));
        // The next start meets no broken file.
        Assert.True(Cookies.LoadFileToLua("bad"));
        Assert.Single(Errors);
    }

    [Fact]
    public void AChunkThatFailsIsLoggedAndKeepsWhatItAssignedBefore()
    {
        Directory.CreateDirectory(CookieFolder);
        File.WriteAllText(CookieFolder + "half.cfg", Convert.ToBase64String("Cookies.half = { a = 1 }\nerror('stop')\nCookies.half.b = 2\n"u8) + "#");
        Cookies.LoadCookie("half");
        Assert.Equal<object?>([1L, null], Run("return Cookies.half.a, Cookies.half.b"));
        var line = Assert.Single(Errors);
        Assert.StartsWith($"CookiesManager: cannot load the saved table file {CookieFolder}half.cfg: ", line);
        // The sandbox offers no error function either: line 2 fails all the same.
        Assert.Contains("half.cfg:2: attempt to call a nil value (global 'error')", line);
    }

    [Fact]
    public void AFileThatReplacesTheWholeTableStillReachesTheGlobal()
    {
        Directory.CreateDirectory(CookieFolder);
        // The chunk assigns the global itself and not a field of it. With restricted globals, the
        // new table has to be carried over to the real `Cookies`, while the other globals, such as
        // `string`, stay untouched.
        File.WriteAllText(CookieFolder + "all.cfg", "Cookies = { all = { v = 5 } }\n");
        Cookies.LoadFileToLua("all");
        Assert.Equal<object?>([5L, "table"], Run("return Cookies.all.v, type(string)"));
    }

    /// <summary>
    /// The first case leaves the folder through the name, the second through `ext`.
    /// </summary>
    [Theory]
    [InlineData("../../outside", "")]
    [InlineData("x", "../../")]
    public void NamesThatLeadOutOfTheDataFolderAreRefused(string name, string ext)
    {
        Run($"Cookies['{name}'] = {{ v = 1 }}");
        // A dot separates steps in a table list, so a name with dots cannot serve as one and the
        // empty list is passed instead.
        Assert.False(Cookies.WriteCookie(name, name.Contains('.') ? "" : name, ext));
        // A refused load still returns true, like a broken file, and the reason is logged.
        Assert.True(Cookies.LoadCookie(name, ext));
        Assert.Contains(Errors, e => e.Contains("leads outside the data folder", StringComparison.Ordinal));
        Assert.Empty(Directory.EnumerateFiles(Folder.Path, "*.cfg", SearchOption.AllDirectories));
    }

    [Fact]
    public void ScriptsDriveTheManagerThroughTheBinding()
    {
        // `Cookies.p` is cleared between writing and loading, so the score of 10 must come from
        // the file. The folder set here is seen through a second GetInstance call, because both
        // return the same manager.
        Run("""
            local cookies = Host.CookiesManager.GetInstance()
            cookies:SetCookiePath("mine/")
            Cookies.p = { score = 10 }
            written = cookies:WriteCookie("p", "p")
            Cookies.p = nil
            cookies:LoadCookie("p")
            """);
        Assert.Equal<object?>([true, 10L, "mine/"], Run("return written, Cookies.p.score, Host.CookiesManager.GetInstance():GetCookiePath()"));
        Assert.True(File.Exists(AppConfig.DataPath + "mine/p.cfg"));
    }

    /// <summary>
    /// Returns the Lua text of an encoded file. The final '#' is cut off first because the Base64
    /// decoder would reject it; bytes that are not valid UTF-8 come out as U+FFFD.
    /// </summary>
    private string Chunk(string file)
    {
        var text = File.ReadAllText(CookieFolder + file + ".cfg");
        return Encoding.UTF8.GetString(Convert.FromBase64String(text[..^1]));
    }
}
