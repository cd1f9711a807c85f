using System.Text;

namespace Vemo.Scripting.Tests.Modules.Lpeg;

/// <summary>
/// Generated lpeg and re cases run by our module and by the reference interpreter with its lpeg package in a
/// child process: every case must give the same result, or fail in both. Cases that once differed are kept
/// in lpeg_cases.lua.
/// </summary>
public class LpegDifferentialTests
{
    private const int CaseCount = 4000;
    private static readonly string RunnerFile = Path.Combine(AppContext.BaseDirectory, "Modules", "Lpeg", "lpeg_differential.lua");

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Generated_cases_agree_with_the_reference_library(int seed)
    {
        var generator = new LpegCaseGenerator(seed);
        var cases = Enumerable.Range(0, CaseCount).Select(_ => generator.Next()).ToList();
        var source = new StringBuilder("return {\n");
        foreach (var (kind, pattern, subject, init) in cases)
            source.Append($"{{ {LpegCaseGenerator.Lua(kind)}, {LpegCaseGenerator.Lua(pattern)}, {LpegCaseGenerator.Lua(subject)}, {init} }},\n");
        source.Append('}');
        var casesFile = Path.Combine(Path.GetTempPath(), $"vemo-lpeg-cases-{Environment.ProcessId}-{seed}.lua");
        File.WriteAllText(casesFile, source.ToString());
        try
        {
            var reference = RunReference(casesFile);
            Skip.If(reference is null, "lua5.4 with the lpeg package is not installed; differential check skipped");
            using var env = LuaLpegTests.CreateEnv();
            env.SetGlobal("__runner", File.ReadAllText(RunnerFile));
            env.SetGlobal("__cases", source.ToString());
            var ours = ((string)env.DoString("return load(__runner, '=lpeg_differential')(load(__cases, '=cases')())")[0]!).Split('\n');
            Assert.Equal(cases.Count, reference!.Length);
            var differences = new List<string>();
            for (var i = 0; i < cases.Count; i++)
            {
                var (a, b) = (ours[i], reference[i]);
                var same = a[0] == 'E' ? b[0] == 'E' : a == b;
                if (!same)
                    differences.Add($"{cases[i].Kind} {cases[i].Source} on \"{cases[i].Subject}\" from {cases[i].Init}\n    ours:      {a}\n    reference: {b}");
            }
            Assert.True(differences.Count == 0, $"{differences.Count} of {cases.Count} cases differ:\n" + string.Join("\n", differences.Take(15)));
        }
        finally
        {
            File.Delete(casesFile);
        }
    }

    private static string[]? RunReference(string casesFile)
    {
        if (ReferenceLua.Run($"io.write(assert(loadfile({LpegCaseGenerator.Lua(RunnerFile)}))(assert(loadfile({LpegCaseGenerator.Lua(casesFile)}))()))") is not { } run)
            return null;
        if (run.ExitCode != 0)
        {
            // An interpreter without the lpeg package cannot take part; anything else is a fault of the check.
            Assert.Contains("module 'lpeg' not found", run.Errors);
            return null;
        }
        return run.Output.Split('\n');
    }
}
