/*
 * Gives the scripting tests a host type with predictable results, so that a wrong answer points to
 * the binding and not to arithmetic. Its return values and texts are compared literally in the
 * tests, so changing one means changing the matching rows.
 */
namespace Vemo.Scripting.Tests.Fixtures;

/// <summary>A host class exercising every kind of member scripts can reach.</summary>
public class Calculator
{
    public const int Version = 3;

    public static int Created;

    public int Counter;

    public readonly string Label = "calc";

    public Calculator()
    {
        Created++;
    }

    /// <summary>
    /// Chaining to the parameterless constructor counts each object once in Created, whichever
    /// constructor is used.
    /// </summary>
    public Calculator(int counter)
        : this()
    {
        Counter = counter;
    }

    public enum Mode
    {
        Fast = 1,
        Exact = 2,
    }

    public static string Motto => "sums";

    /// <summary>
    /// Being static, this keeps its object after a LuaEnv is disposed, until something overwrites
    /// it.
    /// </summary>
    public static Calculator? Shared { get; set; }

    public string Name { get; set; } = "";

    public int Twice => Counter * 2;

    public Mode Current { get; set; } = Mode.Fast;

    [LuaHidden]
    public string Secret { get; set; } = "hidden";

    public static double Add(double a, double b) => a + b;

    /// <summary>
    /// Throws on each call; the error tests look for the text after "refused: ".
    /// </summary>
    public static long Fail(string why) => throw new InvalidOperationException("refused: " + why);

    public static string Describe(int value) => "int " + value;

    /// <summary>
    /// The invariant culture keeps 1.5 from becoming 1,5 on machines with other regional settings.
    /// </summary>
    public static string Describe(double value) => "double " + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Describe(string value) => "string " + value;

    public static string Describe(int a, int b) => "two " + (a + b);

    /// <summary>
    /// With times = 2 the greeting is repeated with a space between; 0 gives an empty string, and a
    /// negative count makes Repeat throw.
    /// </summary>
    public static string Greet(string name, string greeting = "hello", int times = 1) =>
        string.Join(" ", Enumerable.Repeat($"{greeting} {name}", times));

    public static int Sum(params int[] values) => values.Sum();

    /// <summary>
    /// On failure value is set to 0, which scripts receive as the second result.
    /// </summary>
    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public static string NameOf(Type type) => type.Name;

    public static string ModeName(Mode mode) => mode.ToString();

    public static int Apply(Func<int, int, int> op, int a, int b) => op(a, b);

    public static void Repeat(Action<int> action, int times)
    {
        for (int i = 0; i < times; i++)
        {
            action(i);
        }
    }

    public static string CallBack(LuaFunction function, object? a, object? b)
    {
        // The handle is released here, after the results have been joined, so it is good for one
        // CallBack only.
        using (function)
        {
            return string.Join(",", function.Call(a, b));
        }
    }

    public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();

    public int Increment(int by)
    {
        Counter += by;
        return Counter;
    }

    public Calculator Self() => this;

    [LuaHidden]
    public void Hidden()
    {
    }

    public override string ToString() => $"Calculator({Counter})";

    public class Memory
    {
        public double Value { get; set; }

        public static Memory Of(double value) => new() { Value = value };
    }
}
