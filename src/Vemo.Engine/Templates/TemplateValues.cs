/*
 * Converts one JSON value into an object of a requested .NET type, choosing the reading from the
 * target type and, in places, from the JSON kind. Null is settled first, then objects that point
 * to an asset or a reference, then the type tests in order. Arrays and lists call back into the
 * same conversion for their elements, so these may themselves be references, nulls or nested
 * arrays. Loading and reference lookup are delegated to the two constructor arguments, and the
 * class keeps no state between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vemo.Engine.Mathematics;

namespace Vemo.Engine.Templates;

/// <summary>Turns template JSON values into setting values: numbers, switches, texts, enumerations (by name or
/// number), vectors and colours, rectangles, arrays and lists, asset paths and references to ids.</summary>
internal sealed class TemplateValues(ITemplateAssetResolver? assets, Func<string, Type, object?> resolveReference)
{
    public T Convert<T>(JsonElement value) => (T)Convert(value, typeof(T))!;

    public object? Convert(JsonElement value, Type type)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Only a plain value type rejects null: int throws, while int? and string give null.
            if (type.IsValueType && underlying is null)
                throw new FormatException($"null is not a {type.Name}");
            return null;
        }
        // From here int? is handled as int; boxing a nullable that has a value yields the plain
        // value anyway.
        type = underlying ?? type;
        // This runs before the type tests so that a pointer works for any target type. "asset"
        // wins if both keys are present, and an object with neither falls through to the tests
        // below.
        if (value.ValueKind == JsonValueKind.Object)
        {
            if (value.TryGetProperty("asset", out var asset))
                return LoadAsset(asset.GetString()!, type);
            if (value.TryGetProperty("ref", out var reference))
                return resolveReference(reference.GetString()!, type);
        }
        if (type == typeof(string))
            return value.GetString();
        if (type == typeof(bool))
            return value.GetBoolean();
        if (type.IsEnum)
        {
            // Names match in any case. A number becomes the enum value without a check that a
            // member is defined for it.
            return value.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, value.GetString()!, ignoreCase: true)
                : Enum.ToObject(type, value.GetInt32());
        }
        if (type == typeof(float))
            return value.GetSingle();
        if (type == typeof(double))
            return value.GetDouble();
        if (type == typeof(int))
            return value.GetInt32();
        if (type == typeof(long))
            return value.GetInt64();
        // The "is var" pattern always matches and only names the array; a wrong length has already
        // thrown in Numbers.
        if (type == typeof(Vector2))
            return Numbers(value, 2) is var v2 ? new Vector2(v2[0], v2[1]) : default;
        if (type == typeof(Vector3))
            return Numbers(value, 3) is var v3 ? new Vector3(v3[0], v3[1], v3[2]) : default;
        if (type == typeof(Vector4))
            return Numbers(value, 4) is var v4 ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : default;
        if (type == typeof(Rect))
            return Numbers(value, 4) is var r ? new Rect(r[0], r[1], r[2], r[3]) : default;
        if (type == typeof(Color))
            return ReadColor(value);
        if (type == typeof(Color32))
            return (Color32)ReadColor(value);
        if (type.IsArray && value.ValueKind == JsonValueKind.Array)
        {
            var element = type.GetElementType()!;
            var items = value.EnumerateArray().Select(e => Convert(e, element)).ToArray();
            // The array is created with the real element type because an object[] could not be
            // cast to, say, int[].
            var array = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++)
                array.SetValue(items[i], i);
            return array;
        }
        // Matches List<T> itself, not interfaces or subclasses, which end at the exception below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && value.ValueKind == JsonValueKind.Array)
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var e in value.EnumerateArray())
                list.Add(Convert(e, type.GetGenericArguments()[0]));
            return list;
        }
        throw new FormatException($"a JSON {value.ValueKind} cannot be read as {type.Name}");
    }

    private object LoadAsset(string path, Type type)
    {
        if (assets is null)
            throw new InvalidOperationException($"asset '{path}' is referenced but no asset source was given");
        // A null from the resolver becomes an exception, so a missing asset never reaches the
        // setting as null.
        return assets.Load(path, type) ?? throw new KeyNotFoundException($"asset '{path}' ({type.Name}) was not found");
    }

    private static float[] Numbers(JsonElement value, int count)
    {
        // The exact count is checked here, which lets callers index the result without bounds
        // checks.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
            throw new FormatException($"expected an array of {count} numbers, got {value.GetRawText()}");
        return value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", or an array of 3 or 4 channels in 0..1.</summary>
    private static Color ReadColor(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!;
            if (text.Length is 7 or 9 && text[0] == '#' &&
                uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
            {
                // Six digits lack alpha, so they move up one byte and gain an opaque one:
                // "#FF8000" parses to 0x00FF8000 and becomes 0xFF8000FF, giving 255, 128, 0, 255.
                if (text.Length == 7)
                    rgba = (rgba << 8) | 0xFF;
                return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
            }
            throw new FormatException($"colour '{text}' is not #RRGGBB or #RRGGBBAA");
        }
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            var c = value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
            // Three channels mean opaque. Values are passed on without a range check here.
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }
        throw new FormatException($"expected a colour, got {value.GetRawText()}");
    }
}
