namespace Vemo.Scripting.Tests.Fixtures;

/// <summary>What a listed type inherits: reachable only where the list names it.</summary>
public class GaugeBase
{
    public bool Enabled { get; set; } = true;

    public static string Family => "gauges";

    public string Describe() => "gauge";
}
