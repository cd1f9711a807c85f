/*
 * Offers constants, fields, properties, an event, a nested enum and methods, both static and per
 * instance, so that tests can bind some by name and check that the others stay out of reach.
 */
namespace Vemo.Scripting.Tests.Fixtures;

/// <summary>A type registered with a member list: it offers more than scripts are meant to see.</summary>
public class Gauge : GaugeBase
{
    public const int Limit = 10;

    public const int Hidden = 99;

    public int Level;

    public int Spare;

    public Gauge()
    {
    }

    public Gauge(int level)
    {
        Level = level;
    }

    public enum Unit
    {
        Bar = 1,
        Psi = 2,
    }

    public static Gauge? Current { get; set; }

    public static int Made => 1;

    public string Label { get; set; } = "g";

    [LuaHidden]
    public int Secret { get; set; }

    public event Action? Changed;

    public static Gauge Of(int level) => new(level);

    public static int Internal() => 0;

    /// <summary>
    /// Returns the new level, not the step: Of(4):Raise(3) gives 7.
    /// </summary>
    public int Raise(int by) => Level += by;

    public void Reset()
    {
        Level = 0;
        Changed?.Invoke();
    }
}
