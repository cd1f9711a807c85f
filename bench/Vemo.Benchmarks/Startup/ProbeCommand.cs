namespace Vemo.Benchmarks.Startup;

/// <summary>The probe processes the report's start-up measures start: "probe host ..." or "probe plain ...".</summary>
internal static class ProbeCommand
{
    public static int Run(string[] args) => args.FirstOrDefault() switch
    {
        "host" => HostProbe.Run(ProbeArguments.Parse(args[1..])),
        "plain" => PlainWindowProbe.Run(ProbeArguments.Parse(args[1..])),
        var other => throw new ArgumentException($"no probe named '{other}'; there are 'host' and 'plain'"),
    };
}
