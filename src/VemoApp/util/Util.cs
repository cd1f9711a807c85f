using System.Globalization;
using System.Text.Json;
using Vemo.Scripting;

namespace VemoApp;

/// <summary>
/// Small helpers shared by the host and the scripts (every public static member is script-facing). Split by
/// concern over several files and folders.
/// </summary>
public static partial class Util
{
    /// <summary>Script values to a 32-bit integer: fractions round half to even, numeric text is parsed, null is 0; out of range throws.</summary>
    [LuaExposed]
    public static int Int(object? o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    [LuaExposed]
    public static long Long(object? o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>Script values to a 32-bit float rounded to two decimals, half to even.</summary>
    [LuaExposed]
    public static float Float(object? o)
    {
        double widened = Convert.ToSingle(o, CultureInfo.InvariantCulture);
        return (float)Math.Round(widened, 2, MidpointRounding.ToEven);
    }

    /// <summary>The part of a user id after its last underscore; an id without one is returned as it is.</summary>
    [LuaExposed]
    public static string Uid(string uid)
    {
        var cut = uid.LastIndexOf('_');
        return cut < 0 ? uid : uid[(cut + 1)..];
    }

    /// <summary>A uniform integer with <paramref name="min"/> ≤ r &lt; <paramref name="max"/>; equal bounds give that bound.</summary>
    public static int Random(int min, int max) => System.Random.Shared.Next(min, max);

    /// <summary>
    /// <c>Util.Random</c> as scripts call it: the integer form, whatever numbers they pass, each converted to an integer
    /// toward zero first (so 0.5, 0.6 draws from 0, 0 and gives 0). A number outside the 32-bit range is an error.
    /// </summary>
    [LuaExposed(nameof(Random))]
    public static int RandomForScripts(double min, double max) => Random(ScriptInteger(min, nameof(min)), ScriptInteger(max, nameof(max)));

    /// <summary>A uniform float with both bounds included; host-side only.</summary>
    public static float Random(float min, float max)
    {
        // Next(0, int.MaxValue) tops out at int.MaxValue - 1, so this ratio reaches 1 exactly.
        var ratio = System.Random.Shared.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * ratio);
    }

    private static int ScriptInteger(double value, string name)
    {
        var truncated = Math.Truncate(value);
        if (!(truncated >= int.MinValue && truncated <= int.MaxValue))
            throw new ArgumentOutOfRangeException(name, value, $"Random: {name} {value.ToString(CultureInfo.InvariantCulture)} is not within the 32-bit integer range");
        return (int)truncated;
    }

    /// <summary>Milliseconds since 1970-01-01 00:00:00 UTC.</summary>
    [LuaExposed]
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The "error" member of a bind-result JSON object.</summary>
    [LuaExposed]
    public static string? getBindFacebookError(string json)
    {
        using var document = JsonDocument.Parse(json);
        var error = document.RootElement.GetProperty("error");
        return error.ValueKind == JsonValueKind.String ? error.GetString() : error.GetRawText();
    }

    /// <summary>The platform name the scripts see; the game's scripts expect "android" everywhere.</summary>
    [LuaExposed]
    public static string OnGetAppPlatform() => "android";
}
